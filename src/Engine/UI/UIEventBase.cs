namespace Tidrel.Engine.UI;

/// <summary>Shared part of UI events: the handlers stored as data (kept by copies of the element).</summary>
public abstract class UIEventBase
{
    private protected readonly List<PersistentCall> persistent = new();

    /// <summary>Adds a handler stored as data: <paramref name="methodName"/> of <paramref name="target"/>.</summary>
    public void AddPersistentListener(Component target, string methodName, string? argument = null)
        => persistent.Add(new PersistentCall(target, methodName, argument));

    public int GetPersistentEventCount() => persistent.Count;

    public PersistentCall GetPersistentCall(int index) => persistent[index];

    public void RemoveAllPersistentListeners() => persistent.Clear();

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
    /// Copies the stored handlers for a copy of the element: handlers on the element's own object or below it point at the
    /// matching components of the copy; others stay as they are.
    /// </summary>
    private protected void CopyPersistentTo(UIEventBase copy, Component templateOwner, Component cloneOwner)
    {
        foreach (var call in persistent) copy.persistent.Add(call.Retarget(Remap(call.target, templateOwner, cloneOwner)));
    }

    private static Component Remap(Component target, Component templateOwner, Component cloneOwner)
    {
        var path = new List<int>();
        var root = templateOwner.transform;
        Transform? t = target.IsDestroyed ? null : target.transform;
        for (; t is not null && !ReferenceEquals(t, root); t = t.parent) path.Add(t.GetSiblingIndex());
        if (t is null) return target;
        var mapped = cloneOwner.transform;
        for (int i = path.Count - 1; i >= 0; i--)
        {
            if (path[i] >= mapped.childCount) return target;
            mapped = mapped.GetChild(path[i]);
        }
        // The same component kind at the same position among that kind.
        var srcList = target.gameObject.GetComponents<Component>();
        int index = 0;
        foreach (var c in srcList)
        {
            if (ReferenceEquals(c, target)) break;
            if (c.GetType() == target.GetType()) index++;
        }
        int seen = 0;
        foreach (var c in mapped.gameObject.GetComponents<Component>())
        {
            if (c.GetType() != target.GetType()) continue;
            if (seen++ == index) return c;
        }
        return target;
    }
}
