using Halvern.Utility;
using Tidrel.Engine;

namespace Halvern;

/// <summary>
/// The frame host's scene component: relays the engine's notifications to <see cref="FrameHostService"/> and runs
/// the main-thread dispatcher once per frame, after the <c>Update</c> subscribers.
/// </summary>
public sealed class FrameHostComponent : MonoBehaviour
{
    internal FrameHostService? Service { get; set; }

    protected override void Update()
    {
        try
        {
            Service?.RaiseUpdate();
        }
        finally
        {
            // A failing subscriber must not hold back work handed to the main thread.
            ThreadUtility.InvokeAwaitingCallbacks();
        }
    }

    protected override void LateUpdate() => Service?.RaiseLateUpdate();

    protected override void OnApplicationPause(bool paused) => Service?.RaiseApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => Service?.RaiseApplicationFocus(focused);

    protected override void OnApplicationQuit() => Service?.RaiseApplicationQuit();

    protected override void OnDisable() => Service?.RaiseDisable();
}
