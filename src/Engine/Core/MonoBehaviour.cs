using System.Collections;

namespace Tidrel.Engine;

/// <summary>
/// A scripted component. Override the notifications you need; only overridden per-frame notifications cost anything.
/// Order: Awake and OnEnable when the object is (or becomes) active, Start before the first Update after that,
/// then Update and LateUpdate every frame, OnDisable when disabled or deactivated, OnDestroy when destroyed.
/// </summary>
public abstract class MonoBehaviour : Behaviour
{
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int lateUpdateSlot = -1;
    internal readonly BehaviourTraits traits;

    /// <summary>A component; add it with <see cref="GameObject.AddComponent{T}"/>.</summary>
    protected MonoBehaviour()
    {
        traits = BehaviourTraits.Of(GetType());
        if (traits.HasContacts) contactReceiver = this;
    }

    /// <summary>Called once when the component is created (or its object first becomes active).</summary>
    protected internal virtual void Awake() { }
    /// <summary>The component was enabled or its object activated.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Called once before the component's first Update.</summary>
    protected internal virtual void Start() { }
    /// <summary>Called every frame while the component is enabled.</summary>
    protected internal virtual void Update() { }
    /// <summary>Called every frame after every Update.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>The component was disabled or its object deactivated.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>The component or its object is being destroyed.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>The application was paused or resumed.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }
    /// <summary>The application gained or lost the focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // Physics contacts (delivered by the physics step).
    /// <summary>A collider entered this trigger (or this one entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>A collider stays in the trigger (every physics step).</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }
    /// <summary>A collider left the trigger.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A contact with a solid collider began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>A contact with a solid collider goes on (every physics step).</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A contact with a solid collider ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    // Pointer notifications for the object whose collider was under the pointer at the press.
    /// <summary>The pointer went down on the object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>Every frame while the pointer that went down on the collider is held.</summary>
    protected internal virtual void OnMouseDrag() { }
    /// <summary>The pointer that went down on the collider was released, wherever it is.</summary>
    protected internal virtual void OnMouseUp() { }
    /// <summary>The pointer was released over the collider it went down on.</summary>
    protected internal virtual void OnMouseUpAsButton() { }

    /// <summary>Runs a timed routine on this component; it stops with the component.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Coroutine couldn't be started because the object '{name}' is inactive or destroyed.");
            return Coroutine.Finished;
        }
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    /// <summary>Stops the routine.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) EngineRuntime.Current.Routines.Stop(routine);
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => EngineRuntime.Current.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the method after the delay, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate)
    {
        if (repeatRate <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatRate), "The repeat rate must be positive.");
        EngineRuntime.Current.Invokes.Schedule(this, methodName, delay, repeatRate);
    }

    /// <summary>Cancels every pending invoke of this component.</summary>
    public void CancelInvoke() => EngineRuntime.Current.Invokes.Cancel(this, null);
    /// <summary>Cancels the pending invokes of the method.</summary>
    public void CancelInvoke(string methodName) => EngineRuntime.Current.Invokes.Cancel(this, methodName);
    /// <summary>True while an invoke of the method is pending.</summary>
    public bool IsInvoking(string methodName) => EngineRuntime.Current.Invokes.IsInvoking(this, methodName);
    /// <summary>True while any invoke of this component is pending.</summary>
    public bool IsInvoking() => EngineRuntime.Current.Invokes.IsInvoking(this, null);

#pragma warning disable IDE1006 // the phone engine's console shortcut, by its name in that engine's API
    /// <summary>Writes the message to the console log.</summary>
    public static void print(object? message) => Debug.Log(message);
#pragma warning restore IDE1006
}
