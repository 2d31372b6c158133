using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Ends the run on the main thread at the end of a frame: after a number of frames (<c>--max-frames</c>), or once
/// <see cref="Interrupt"/> was called (Ctrl+C or a termination signal, from any thread).
/// </summary>
public sealed class RunLimit : IFrameSystem
{
    private readonly int? maxFrames;
    private int frames;
    private volatile bool interrupted;

    public RunLimit(int? maxFrames) => this.maxFrames = maxFrames;

    /// <summary>The run ended because it was interrupted.</summary>
    public bool Interrupted => interrupted;

    /// <summary>The run ended because it reached its frame limit.</summary>
    public bool FramesUsedUp { get; private set; }

    /// <summary>Asks the run to end after the current frame; safe from any thread.</summary>
    public void Interrupt() => interrupted = true;

    public void OnPhase(FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame) return;
        frames++;
        if (maxFrames is int max && frames >= max) FramesUsedUp = true;
        if (interrupted || FramesUsedUp) Application.Quit();
    }
}
