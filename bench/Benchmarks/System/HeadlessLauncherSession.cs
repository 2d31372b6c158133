using Tidrel.Desktop.Launch;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The desktop program's headless run, started through its own launcher (ad server on loopback, every stand-in, the
/// framework, the start-up scene), whose frame loop is driven from outside: <see cref="Step"/> runs frames on the
/// launcher's thread and returns when they are done. This keeps the measured frames exactly the program's.
/// </summary>
public sealed class HeadlessLauncherSession : IDisposable
{
    private readonly SemaphoreSlim request = new(0);
    private readonly SemaphoreSlim done = new(0);
    private readonly TaskCompletionSource<HeadlessHost> ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task<int> run;
    private int framesToRun;
    private Action<HeadlessHost>? work;
    private bool stopping;
    private Exception? failure;

    private HeadlessLauncherSession(DesktopOptions options)
    {
        var launcher = new GameLauncher(options with { Headless = true });
        run = Task.Run(() => launcher.RunAsync(Loop));
        var started = Task.WhenAny(ready.Task, run).GetAwaiter().GetResult();
        if (started != ready.Task)
            throw new InvalidOperationException($"The program stopped before its first frame (exit code {run.Result}).", run.Exception);
        Host = ready.Task.Result;
    }

    public HeadlessHost Host { get; }

    public static HeadlessLauncherSession Start(DesktopOptions options) => new(options);

    /// <summary>Runs <paramref name="frames"/> frames of the program and waits for them.</summary>
    public void Step(int frames)
    {
        Volatile.Write(ref framesToRun, frames);
        request.Release();
        done.Wait();
        if (failure is { } e) throw new InvalidOperationException("A frame of the program failed.", e);
    }

    /// <summary>Runs <paramref name="action"/> on the program's thread (between frames) and waits for it.</summary>
    public void Run(Action<HeadlessHost> action)
    {
        work = action;
        Step(0);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, checked every <paramref name="framesPerCheck"/> frames while
    /// the program's thread waits between frames.
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, int framesPerCheck = 60)
    {
        for (int i = 0; i < maxFrames; i += framesPerCheck)
        {
            Step(framesPerCheck);
            if (condition()) return true;
        }
        return false;
    }

    private int Loop(HeadlessHost host)
    {
        ready.SetResult(host);
        while (true)
        {
            request.Wait();
            if (Volatile.Read(ref stopping)) return 0;
            try
            {
                int n = Volatile.Read(ref framesToRun);
                for (int i = 0; i < n; i++) host.Step();
                if (work is { } w)
                {
                    work = null;
                    w(host);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            done.Release();
        }
    }

    /// <summary>Ends the run: the program shuts the framework and the host down as it does on exit.</summary>
    public void Dispose()
    {
        Volatile.Write(ref stopping, true);
        request.Release();
        run.GetAwaiter().GetResult();
        request.Dispose();
        done.Dispose();
    }
}
