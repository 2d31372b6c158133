/*
 * Feeds every input to the parser without stopping at the first exception, then fails once with a
 * summary of what was thrown. Where and Short cut each stack and text down to one readable line.
 */
namespace Tidrel.Reliability.Tests.Support;

/// <summary>Runs a parser over many inputs and reports the inputs that broke it, shortened for reading.</summary>
public static class Failures
{
    /// <summary>
    /// Exceptions accepted by expected count as a proper refusal; with null, any exception is a
    /// failure.
    /// </summary>
    public static void None(IEnumerable<string> inputs, Action<string> parse, Func<Exception, bool>? expected = null)
    {
        var failures = new List<string>();
        int count = 0;
        foreach (var input in inputs)
        {
            count++;
            try
            {
                parse(input);
            }
            catch (Exception e) when (expected is not null && expected(e))
            {
            }
            catch (Exception e)
            {
                // Five failures are kept in detail, the sixth adds only "...", and later ones add
                // nothing.
                if (failures.Count < 5) failures.Add($"{e.GetType().Name}: {Short(e.Message)}\n  at {Where(e)}\n  input: {Short(input)}");
                else if (failures.Count == 5) failures.Add("...");
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {count} inputs broke the parser:\n" + string.Join("\n", failures));
    }

    /// <summary>The first frame of the system's own code in the exception's stack.</summary>
    public static string Where(Exception e)
    {
        var frames = (e.StackTrace ?? string.Empty).Split('\n', StringSplitOptions.TrimEntries);
        // The leading space matches a namespace at the start of a frame's method name; with no
        // match the innermost frame is used.
        return frames.FirstOrDefault(f => f.Contains(" Halvern.", StringComparison.Ordinal) || f.Contains(" Torvane.", StringComparison.Ordinal)
                   || f.Contains(" Tidrel.", StringComparison.Ordinal) || f.Contains(" RemoteConfig", StringComparison.Ordinal))
               ?? frames.FirstOrDefault() ?? "?";
    }

    public static string Short(string text)
    {
        var flat = text.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
        // Length is measured after escaping: 200 characters become the first 120 plus "...(200
        // chars)".
        return flat.Length <= 160 ? flat : flat[..120] + $"...({flat.Length} chars)";
    }
}
