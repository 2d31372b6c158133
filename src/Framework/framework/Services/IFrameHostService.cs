using System.Collections;
using Tidrel.Engine;

namespace Halvern;

/// <summary>Per-frame calls, application notifications and timed routines for framework code without a scene object.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("frameHostServiceType", "Halvern.FrameHostService")]
public interface IFrameHostService : ICoreService
{
    event Action? Update;

    event Action? LateUpdate;

    event Action<bool>? ApplicationPause;

    event Action<bool>? ApplicationFocus;

    event Action? ApplicationQuit;

    event Action? Disable;

    Coroutine? StartRoutine(IEnumerator routine);

    /// <summary>Runs <paramref name="routine"/> and then calls <paramref name="callback"/> with it.</summary>
    Coroutine? StartRoutine(IEnumerator routine, Action<IEnumerator> callback);

    void StopRoutine(IEnumerator routine);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of game time.</summary>
    void InvokeAfter(Action callback, float seconds);

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/> of real time.</summary>
    void InvokeAfterRealtime(Action callback, float seconds);

    void CancelInvokeAfter(Action callback);
}
