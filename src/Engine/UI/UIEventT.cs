namespace Tidrel.Engine.UI;

/// <summary>A UI notification with a value (a slider's new value): handlers added in code and stored as data.</summary>
public class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> listeners = new();

    /// <summary>Adds a listener called with the value on every invoke.</summary>
    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    /// <summary>Removes a listener added in code.</summary>
    public void RemoveListener(Action<T> call) => listeners.Remove(call);

    /// <summary>Removes the handlers added in code (those stored as data stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Listeners added in code and persistent calls together.</summary>
    public int ListenerCount => listeners.Count + persistent.Count;

    /// <summary>Calls every listener and persistent call with the value.</summary>
    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        if (listeners.Count == 0) return;
        foreach (var call in listeners.ToArray())
        {
            try
            {
                call(value);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal UIEvent<T> CopyFor(List<Component>? remappedTargets)
    {
        var copy = (UIEvent<T>)Activator.CreateInstance(GetType())!;
        CopyPersistentTo(copy, remappedTargets);
        return copy;
    }
}
