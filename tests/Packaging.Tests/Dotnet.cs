/*
 * Starts dotnet with a cleaned environment, collects standard output and error into one text and
 * returns it with the exit code. The short Run passes on to the long one with a limit of ten
 * minutes.
 */
using System.Diagnostics;
using System.Text;

namespace Tidrel.Packaging.Tests;

/// <summary>Runs the dotnet command line as an integrator would, outside the test host's own build environment.</summary>
public static class Dotnet
{
    /// <summary>
    /// A run stopped at its time limit has exit code -1 and a note at the end of its output.
    /// </summary>
    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string workingDirectory, params string[] args) => Run(workingDirectory, null, TimeSpan.FromMinutes(10), args);

    public static Result Run(string workingDirectory, IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The test host runs inside an MSBuild-started process tree; a nested build must not inherit its settings.
        foreach (var key in start.Environment.Keys.ToList())
            if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                || key is "DOTNET_HOST_PATH")
                start.Environment.Remove(key);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        start.Environment["DOTNET_NOLOGO"] = "1";
        // Applied last, so a caller's value wins over both the inherited ones and those set above.
        if (environment is not null)
            foreach (var (key, value) in environment) start.Environment[key] = value;

        using var process = Process.Start(start)!;
        var output = new StringBuilder();
        // The two streams report on different threads, hence the lock. A null marks the end of a
        // stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        // Both streams are drained while the process runs; a full pipe would otherwise block it.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            lock (output) return new Result(-1, output + $"\n(killed after {timeout.TotalSeconds:0} s)");
        }
        // The wait with a time limit can return before the last output has arrived; this one also
        // waits for the end of both streams.
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
