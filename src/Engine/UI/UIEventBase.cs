namespace Tidrel.Engine.UI;

/// <summary>Shared part of UI events: the handlers stored as data (kept by copies of the element).</summary>
public abstract class UIEventBase
{
    private protected readonly List<PersistentCall> persistent = new();

    /// <summary>Adds a handler stored as data: <paramref name="methodName"/> of <paramref name="target"/>.</summary>
    public void AddPersistentListener(Component target, string methodName, string? argument = null)
        => AddPersistent(new PersistentCall(target, methodName, argument));

    /// <summary>The number of persistent calls.</summary>
    public int GetPersistentEventCount() => persistent.Count;

    /// <summary>The persistent call at the index (from the scene data).</summary>
    public PersistentCall GetPersistentCall(int index) => persistent[index];

    /// <summary>Removes the persistent calls.</summary>
    public void RemoveAllPersistentListeners()
    {
        persistent.Clear();
        Targets.Clear();
    }

    private protected void InvokePersistent(object? value, bool hasValue)
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            try
            {
                persistent[i].Invoke(value, hasValue);
            }
            catch (Exception e)
            {
                Debug.LogException(e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e);
            }
        }
    }

    /// <summary>
    /// The targets of the stored handlers, in order. The owning element keeps a field pointing at this list, so that the
    /// engine's copy of the element remaps it like any other reference: a target inside the copied tree becomes the
    /// copy's, one outside stays.
    /// </summary>
    internal List<Component> Targets { get; } = new();

    /// <summary>Copies the stored handlers for a copy of the element, onto the remapped targets.</summary>
    private protected void CopyPersistentTo(UIEventBase copy, List<Component>? remappedTargets)
    {
        for (int i = 0; i < persistent.Count; i++)
        {
            var target = remappedTargets is not null && remappedTargets.Count == persistent.Count && remappedTargets[i] is { } t ? t : persistent[i].target;
            copy.AddPersistent(persistent[i].Retarget(target));
        }
    }

    private void AddPersistent(PersistentCall call)
    {
        persistent.Add(call);
        Targets.Add(call.target);
    }
}
