using System.Collections;
using Tidrel.Engine;

namespace Halvern;

/// <summary>Per-frame calls, application notifications and timed routines for framework code without a scene object.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("frameHostServiceType", "Halvern.FrameHostService")]
public interface IFrameHostService : ICoreService
{
    /// <summary>Once per frame, in the engine's update.</summary>
    event Action? Update;

    /// <summary>Once per frame, after every update.</summary>
    event Action? LateUpdate;

    /// <summary>The application was paused (true) or resumed (false).</summary>
    event Action<bool>? ApplicationPause;

    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    event Action<bool>? ApplicationFocus;

    /// <summary>The application is quitting.</summary>
    event Action? ApplicationQuit;

    /// <summary>The host's scene object was disabled (the registry is shutting down).</summary>
    event Action? Disable;

    /// <summary>Runs a timed routine on the host's scene object; null when the host is gone.</summary>
    Coroutine? StartRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="routine"/> and then calls <paramref name="callback"/> with it.</summary>
    Coroutine? StartRoutine(IEnumerator routine, Action<IEnumerator> callback);

    /// <summary>Stops a routine started here.</summary>
    void StopRoutine(IEnumerator routine);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    void InvokeAfter(Action callback, float seconds);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of real time.</summary>
    void InvokeAfterRealtime(Action callback, float seconds);

    /// <summary>Cancels the pending calls of <paramref name="callback"/>.</summary>
    void CancelInvokeAfter(Action callback);
}
