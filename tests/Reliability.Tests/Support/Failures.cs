namespace Tidrel.Reliability.Tests.Support;

/// <summary>Runs a parser over many inputs and reports the inputs that broke it, shortened for reading.</summary>
public static class Failures
{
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
                if (failures.Count < 5) failures.Add($"{e.GetType().Name}: {Short(e.Message)}\n  input: {Short(input)}");
                else if (failures.Count == 5) failures.Add("...");
            }
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {count} inputs broke the parser:\n" + string.Join("\n", failures));
    }

    public static string Short(string text)
    {
        var flat = text.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
        return flat.Length <= 160 ? flat : flat[..120] + $"...({flat.Length} chars)";
    }
}
