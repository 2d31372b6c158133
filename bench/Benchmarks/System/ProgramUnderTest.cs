using System.Diagnostics;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The desktop program as a separate process: where its build is, and a run that is timed from the start of the
/// process to a line of its output.
/// </summary>
public sealed class ProgramUnderTest : IDisposable
{
    /// <summary>Names the program to run; otherwise the desktop build beside this one, then the copy in this folder.</summary>
    public const string PathVariable = "TIDREL_EXE";

    /// <summary>Names the minimal raylib program (the window anchor); otherwise its build beside this one.</summary>
    public const string BareWindowVariable = "TIDREL_BARE_WINDOW";

    private readonly Process process;
    private readonly TaskCompletionSource<string> marker = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string markerPrefix;
    private readonly string executable;

    private ProgramUnderTest(Process process, string markerPrefix, string executable)
    {
        this.process = process;
        this.markerPrefix = markerPrefix;
        this.executable = executable;
    }

    /// <summary>The program's path, checked once.</summary>
    public static string Executable { get; } = Locate();

    /// <summary>Starts the program with <paramref name="args"/>; <see cref="WaitForMarker"/> waits for the line.</summary>
    public static ProgramUnderTest Start(IReadOnlyList<string> args, string markerPrefix) => Start(Executable, args, markerPrefix);

    /// <summary>Starts <paramref name="executable"/> with <paramref name="args"/>.</summary>
    public static ProgramUnderTest Start(string executable, IReadOnlyList<string> args, string markerPrefix)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(executable)!,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = new Process { StartInfo = info };
        var run = new ProgramUnderTest(p, markerPrefix, executable);
        p.OutputDataReceived += (_, e) => run.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => run.OnLine(e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the marker line and returns it; throws when the program ends first or takes too long.</summary>
    public string WaitForMarker(TimeSpan timeout)
    {
        var exited = process.WaitForExitAsync();
        var first = Task.WhenAny(marker.Task, exited, Task.Delay(timeout)).GetAwaiter().GetResult();
        if (first == marker.Task) return marker.Task.Result;
        if (marker.Task.IsCompleted) return marker.Task.Result;
        throw new InvalidOperationException(first == exited
            ? $"{Path.GetFileName(executable)} exited with code {process.ExitCode} before writing \"{markerPrefix}\"."
            : $"{Path.GetFileName(executable)} did not write \"{markerPrefix}\" within {timeout.TotalSeconds:0} s.");
    }

    /// <summary>Waits for the program to end (killing it after <paramref name="timeout"/>) and returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is not null && line.StartsWith(markerPrefix, StringComparison.Ordinal)) marker.TrySetResult(line);
    }

    /// <summary>The minimal raylib program's path (a build, or the named one).</summary>
    public static string BareWindowExecutable()
    {
        var named = Environment.GetEnvironmentVariable(BareWindowVariable);
        if (!string.IsNullOrEmpty(named))
        {
            if (!File.Exists(named)) throw new FileNotFoundException($"{BareWindowVariable} names {named}, which does not exist.");
            return Path.GetFullPath(named);
        }
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var sibling = Path.Combine(here.Parent!.Parent!.FullName, "BareWindow", here.Name, "TidrelBareWindow");
        if (File.Exists(sibling)) return sibling;
        throw new FileNotFoundException($"The minimal raylib program was not found; build bench/BareWindow or set {BareWindowVariable}.");
    }

    private static string Locate()
    {
        var named = Environment.GetEnvironmentVariable(PathVariable);
        if (!string.IsNullOrEmpty(named))
        {
            if (!File.Exists(named)) throw new FileNotFoundException($"{PathVariable} names {named}, which does not exist.");
            return Path.GetFullPath(named);
        }
        // With an artifacts path the builds sit side by side: bin/Benchmarks/<config>/ and bin/Desktop/<config>/.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var sibling = Path.Combine(here.Parent!.Parent!.FullName, "Desktop", here.Name, "Tidrel");
        if (File.Exists(sibling)) return sibling;
        var copy = Path.Combine(AppContext.BaseDirectory, "Tidrel");
        if (File.Exists(copy)) return copy;
        throw new FileNotFoundException($"The desktop program was not found; build src/Desktop or set {PathVariable}.");
    }
}
