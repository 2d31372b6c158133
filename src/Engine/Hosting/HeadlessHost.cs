namespace Tidrel.Engine;

/// <summary>
/// Runs the engine without a window or native library: every frame advances game and real time by the fixed frame
/// time, so runs are deterministic and as fast as the machine allows. Tests drive scenes through it.
/// </summary>
public sealed class HeadlessHost : EngineHost
{
    /// <summary>A host without a window that steps a virtual clock; started unless asked not to.</summary>
    public HeadlessHost(HostOptions? options = null, bool start = true) : base(options ?? new HostOptions { DataPath = TempDataPath() })
    {
        Runtime.IsBatchMode = true;
        if (start) Start();
    }

    /// <summary>Seconds of virtual time a frame takes.</summary>
    public float FrameTime => Options.FrameTime;

    /// <summary>Runs one frame (after the background work it waits for, see <see cref="HostOptions.WaitForBackgroundWork"/>).</summary>
    public void Step()
    {
        if (Options.WaitForBackgroundWork && BackgroundWork.Open > 0 && !BackgroundWork.WaitUntilIdle(Options.BackgroundWorkTimeout))
        {
            Debug.LogWarning($"{BackgroundWork.Open} pieces of background work did not finish within {Options.BackgroundWorkTimeout.TotalSeconds:0} s; the frame runs without them.");
        }
        RunFrame(FrameTime, FrameTime);
    }

    /// <summary>Runs that many frames.</summary>
    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds)
    {
        double end = Runtime.UnscaledTime + seconds - 1e-6;
        while (Runtime.UnscaledTime < end) Step();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A fresh, empty data folder under the system's temporary folder.</summary>
    public static string TempDataPath()
        => Path.Combine(Path.GetTempPath(), "tidrel-tests", Guid.NewGuid().ToString("N"));
}
