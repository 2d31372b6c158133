using System.Diagnostics;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>The built program (Tidrel.dll of the test output) run as its own process, without a display.</summary>
public static class BuiltProgram
{
    public static ProcessStartInfo StartInfo(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tidrel.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        return psi;
    }

    /// <summary>Runs the program to its end; its exit code and everything it wrote (standard output, then standard error).</summary>
    public static async Task<(int Code, string Output)> RunAsync(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // A safety net only: runs take seconds.
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            return (-1, $"tidrel {string.Join(' ', args)} did not exit within two minutes");
        }
        return (process.ExitCode, await stdout + await stderr);
    }

    /// <summary>The warning, error and exception messages of a run's output (a message's further lines joined to it with " / ").</summary>
    public static List<string> Problems(string output)
    {
        var problems = new List<string>();
        bool inProblem = false;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (IsProblemStart(line))
            {
                problems.Add(line);
                inProblem = true;
            }
            else if (line.StartsWith('[') || line.Length == 0 || line.StartsWith("first interactive frame", StringComparison.Ordinal) || line.StartsWith("autoplay:", StringComparison.Ordinal))
            {
                inProblem = false;
            }
            else if (inProblem)
            {
                problems[^1] += " / " + line;
            }
        }
        return problems;
    }

    private static bool IsProblemStart(string line) =>
        line.StartsWith("[warn]", StringComparison.Ordinal) || line.StartsWith("[error]", StringComparison.Ordinal)
        || line.StartsWith("[exception]", StringComparison.Ordinal) || line.StartsWith("Unhandled", StringComparison.Ordinal);
}
