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

    /// <inheritdoc />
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

    /// <inheritdoc />
    protected override void LateUpdate() => Service?.RaiseLateUpdate();

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused) => Service?.RaiseApplicationPause(paused);

    /// <inheritdoc />
    protected override void OnApplicationFocus(bool focused) => Service?.RaiseApplicationFocus(focused);

    /// <inheritdoc />
    protected override void OnApplicationQuit() => Service?.RaiseApplicationQuit();

    /// <inheritdoc />
    protected override void OnDisable() => Service?.RaiseDisable();
}
