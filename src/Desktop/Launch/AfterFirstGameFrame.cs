using Tidrel.Engine;

namespace Tidrel.Desktop.Launch;

/// <summary>
/// Runs an action once, at the end of the game scene's first frame, so that work the first frame does not need keeps off
/// the cores while the window opens and that frame is made; at the end of frame <see cref="LatestFrame"/> at the latest,
/// should the game scene not have come by then.
/// </summary>
public sealed class AfterFirstGameFrame : IFrameSystem
{
    /// <summary>The frame after which the action runs in any case.</summary>
    public const int LatestFrame = 60;

    private readonly Action action;
    private int frames;
    private bool done;

    public AfterFirstGameFrame(Action action) => this.action = action ?? throw new ArgumentNullException(nameof(action));

    public void OnPhase(FramePhase phase)
    {
        if (done || phase != FramePhase.EndOfFrame) return;
        frames++;
        if (SceneManager.GetActiveScene().buildIndex != FirstFrameMarker.GameSceneIndex && frames < LatestFrame) return;
        done = true;
        action();
    }
}
