/*
 * Relays engine notifications as plain events and runs enumerators as coroutines on a component
 * that Initialize creates. FrameHostComponent calls the Raise methods, which fire the events.
 * StartRoutine wraps the caller's enumerator in Run and keeps the handle in a map, so that
 * StopRoutine can find it by that enumerator. The delayed calls build on this: Delay lists a Wait
 * routine under its callback, then starts it like any other routine. Before Initialize and after
 * Deinitialize there is no component, and StartRoutine warns and returns null.
 */
using System.Collections;
using Tidrel.Engine;

namespace Halvern;

/// <summary>
/// Per-frame calls, application notifications and timed routines for framework code, from one scene object that
/// survives scene loads.
/// </summary>
public sealed class FrameHostService : CoreService, IFrameHostService
{
    /// <summary>Name of the frame host's scene object.</summary>
    public const string ObjectName = "Core Frame Host";

    /// <summary>
    /// Keyed by the caller's enumerator, not by the Run wrapper that the engine executes; reference
    /// comparison keeps two enumerators apart even if their type overrides Equals.
    /// </summary>
    private readonly Dictionary<IEnumerator, Coroutine> routines = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds a list per callback because the same callback can be delayed several times at once.
    /// Delegates are equal when target and method match, so a newly created delegate for the same
    /// method finds the entry.
    /// </summary>
    private readonly Dictionary<Action, List<IEnumerator>> delayedCalls = [];
    private GameObject? hostObject;
    private FrameHostComponent? component;

    /// <inheritdoc />
    public event Action? Update;

    /// <inheritdoc />
    public event Action? LateUpdate;

    /// <inheritdoc />
    public event Action<bool>? ApplicationPause;

    /// <inheritdoc />
    public event Action<bool>? ApplicationFocus;

    /// <inheritdoc />
    public event Action? ApplicationQuit;

    /// <inheritdoc />
    public event Action? Disable;

    /// <summary>The scene object that carries the host component (null before initialisation).</summary>
    public GameObject? HostObject => hostObject;

    /// <inheritdoc />
    protected override void Initialize()
    {
        if (!EngineRuntime.IsRunning) throw new InvalidOperationException("The frame host service needs a running engine.");
        hostObject = new GameObject(ObjectName);
        component = hostObject.AddComponent<FrameHostComponent>();
        component.Service = this;
        CoreSceneObjects.Add(hostObject);
    }

    /// <inheritdoc />
    protected override void Deinitialize()
    {
        if (component) component!.StopAllCoroutines();
        routines.Clear();
        delayedCalls.Clear();
        // Tests the reference, not the engine object's own truth value as above, so the link is
        // cut even if that test fails. With Service null, an OnDisable raised by the destruction
        // below no longer reaches the Disable event.
        if (component is not null) component.Service = null;
        if (hostObject is not null)
        {
            CoreSceneObjects.Remove(hostObject);
            if (hostObject) EngineObject.Destroy(hostObject);
        }
        hostObject = null;
        component = null;
    }

    /// <inheritdoc />
    public Coroutine? StartRoutine(IEnumerator routine) => StartRoutine(routine, null);

    /// <inheritdoc />
    public Coroutine? StartRoutine(IEnumerator routine, Action<IEnumerator>? callback)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!component)
        {
            Log.Warning("The frame host service is not initialized. Cannot start routine.");
            return null;
        }
        var handle = component!.StartCoroutine(Run(routine, callback));
        // A routine that ends during StartCoroutine has already passed the removal in Run; storing
        // its handle now would leave an entry that nothing clears on completion.
        if (!handle.IsDone) routines[routine] = handle;
        return handle;
    }

    /// <inheritdoc />
    public void StopRoutine(IEnumerator routine)
    {
        // Unknown, finished and null routines are ignored. A stopped routine's completion callback
        // does not run, because Run reaches it only after the enumerator has ended.
        if (routine is null || !routines.Remove(routine, out var handle)) return;
        if (component) component!.StopCoroutine(handle);
    }

    /// <inheritdoc />
    public void InvokeAfter(Action callback, float seconds) => Delay(callback, new WaitForSeconds(seconds));

    /// <inheritdoc />
    public void InvokeAfterRealtime(Action callback, float seconds) => Delay(callback, new WaitForSecondsRealtime(seconds));

    /// <inheritdoc />
    public void CancelInvokeAfter(Action callback)
    {
        if (callback is null || !delayedCalls.Remove(callback, out var pending) || pending.Count == 0)
        {
            Log.Warning("Could not find delegate. Impossible to cancel invokation.");
            return;
        }
        // Cancels every pending delay of this callback, not just the latest one.
        foreach (var routine in pending) StopRoutine(routine);
    }

    internal void RaiseUpdate() => Update?.Invoke();

    internal void RaiseLateUpdate() => LateUpdate?.Invoke();

    internal void RaiseApplicationPause(bool paused) => ApplicationPause?.Invoke(paused);

    internal void RaiseApplicationFocus(bool focused) => ApplicationFocus?.Invoke(focused);

    internal void RaiseApplicationQuit() => ApplicationQuit?.Invoke();

    internal void RaiseDisable() => Disable?.Invoke();

    private void Delay(Action callback, YieldInstruction wait)
    {
        ArgumentNullException.ThrowIfNull(callback);
        IEnumerator? routine = null;
        // The iterator needs a reference to itself for Forget, but the variable is assigned only
        // when Wait returns. The lambda defers the read, and an iterator body does not run before
        // its first MoveNext.
        routine = Wait(callback, wait, () => routine!);
        if (!delayedCalls.TryGetValue(callback, out var pending)) delayedCalls[callback] = pending = [];
        pending.Add(routine);
        // Without a host nothing will ever run the wait, so the entry just listed is taken back.
        if (StartRoutine(routine) is null) Forget(callback, routine);
    }

    private IEnumerator Wait(Action callback, YieldInstruction wait, Func<IEnumerator> self)
    {
        yield return wait;
        // Unlists this delay before the call, so the callback can schedule itself again or cancel
        // other delays without meeting its own finished entry.
        Forget(callback, self());
        callback();
    }

    private void Forget(Action callback, IEnumerator routine)
    {
        if (!delayedCalls.TryGetValue(callback, out var pending)) return;
        pending.Remove(routine);
        if (pending.Count == 0) delayedCalls.Remove(callback);
    }

    private IEnumerator Run(IEnumerator routine, Action<IEnumerator>? callback)
    {
        while (routine.MoveNext()) yield return routine.Current;
        routines.Remove(routine);
        callback?.Invoke(routine);
    }
}
