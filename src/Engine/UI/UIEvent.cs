namespace Tidrel.Engine.UI;

/// <summary>A UI notification without a value (a click, a press): handlers added in code and stored as data.</summary>
public class UIEvent : UIEventBase
{
    private readonly List<Action> listeners = new();

    /// <summary>Adds a listener called on every invoke.</summary>
    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
    }

    /// <summary>Removes a listener added in code.</summary>
    public void RemoveListener(Action call) => listeners.Remove(call);

    /// <summary>Removes the handlers added in code (those stored as data stay).</summary>
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Listeners added in code and persistent calls together.</summary>
    public int ListenerCount => listeners.Count + persistent.Count;

    /// <summary>Calls the stored handlers, then the ones added in code, in the order they were added.</summary>
    public void Invoke()
    {
        InvokePersistent(null, false);
        if (listeners.Count == 0) return;
        foreach (var call in listeners.ToArray())
        {
            try
            {
                call();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    internal UIEvent CopyFor(List<Component>? remappedTargets)
    {
        var copy = (UIEvent)Activator.CreateInstance(GetType())!;
        CopyPersistentTo(copy, remappedTargets);
        return copy;
    }
}
