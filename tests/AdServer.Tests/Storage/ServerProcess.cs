/*
 * Starts the server's dll under dotnet and learns from its standard output which port it got.
 * StartAsync returns only once the "Serving" line has been read, so BaseAddress is ready for
 * requests from the start. The output handlers run on other threads and share the list of lines
 * under a lock; the list ends up in the error when the process stops early. Kill ends the process
 * in the middle of a test, and DisposeAsync copes with a process that is already dead.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tidrel.AdServer.Tests.Storage;

/// <summary>The built server run as a process of its own (so that it can be killed for real), on a free loopback port.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri baseAddress)
    {
        this.process = process;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; }

    public bool HasExited => process.HasExited;

    /// <summary>Starts the server with <paramref name="args"/> (plus --port 0 --quiet) and waits for its "Serving" line.</summary>
    public static async Task<ServerProcess> StartAsync(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tidrel.AdServer.dll"));
        foreach (var arg in args.Concat(["--port", "0", "--quiet"]))
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
        var lines = new List<string>();
        // Completed by whichever comes first, the serving line or the exit; the Try calls make the
        // later one a no-op, so a normal exit after serving raises nothing here.
        var serving = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
            if (ServingLine().Match(e.Data) is { Success: true } match) serving.TrySetResult(new Uri(match.Groups[1].Value));
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (lines) lines.Add(e.Data);
        };
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => serving.TrySetException(new InvalidOperationException("The server stopped before serving:\n" + Joined(lines)));
        // Both streams have to be drained for as long as the process lives, or a full pipe would
        // block its writes.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await serving.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return new ServerProcess(process, address);
        }
        catch
        {
            // A start that failed or took over 60 seconds leaves no ServerProcess for the caller
            // to dispose, so the process is ended here.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }
    }

    /// <summary>SIGKILL: the process gets no chance to flush or finish anything.</summary>
    public void Kill()
    {
        process.Kill();
        // Kill only requests the end; the wait makes HasExited true for the caller.
        process.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }

        process.Dispose();
    }

    private static string Joined(List<string> lines)
    {
        lock (lines) return string.Join('\n', lines);
    }

    [GeneratedRegex(@"^Serving (http\S+/) ")]
    private static partial Regex ServingLine();
}
