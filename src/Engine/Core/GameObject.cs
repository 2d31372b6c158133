namespace Tidrel.Engine;

/// <summary>A named scene object: a transform, a tag, an activation flag and an ordered list of components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    private bool selfActive = true;
    internal bool activeInHierarchyCache;
    internal Scene? scene;

    /// <summary>An active object named "GameObject" in the active scene.</summary>
    public GameObject() : this("GameObject") { }

    /// <summary>An active object of that name in the active scene.</summary>
    public GameObject(string name) : this(name, true) { }

    /// <summary>
    /// Creates an object. When <paramref name="active"/> is false nothing wakes up until it is activated, which lets a loader
    /// set component fields before the components see them.
    /// </summary>
    public GameObject(string name, bool active, Transform? transformOverride = null)
    {
        var runtime = EngineRuntime.Current;
        this.name = name;
        selfActive = active;
        transform = transformOverride ?? new Transform();
        transform.Attach(this);
        components.Add(transform);
        runtime.Register(this);
        activeInHierarchyCache = active;
    }

    /// <summary>Creates an object whose transform is of the given kind (for example a UI rect transform).</summary>
    public static GameObject Create<TTransform>(string name, bool active = true) where TTransform : Transform, new()
        => new(name, active, new TTransform());

    /// <summary>The object's transform.</summary>
    public Transform transform { get; }

    /// <summary>The object's tag.</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The physics layer (rays can leave layers out).</summary>
    public int layer { get; set; }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => selfActive;

    /// <summary>Active itself and every parent, and not destroyed.</summary>
    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;

    /// <summary>The scene the object belongs to.</summary>
    public Scene? Scene => scene ?? transform.root.gameObject.scene;

    /// <summary>True when the object has the tag.</summary>
    public bool CompareTag(string tagName) => string.Equals(tag, tagName, StringComparison.Ordinal);

    /// <summary>Activates or deactivates the object; its components get enable or disable.</summary>
    public void SetActive(bool value)
    {
        if (IsDestroyed || selfActive == value) return;
        selfActive = value;
        EngineRuntime.Current.RefreshActivation(this);
    }

    /// <summary>Adds a component of the type and answers it.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachNew(c);
        return c;
    }

    /// <summary>Adds a component of the type and answers it.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("An object has exactly one transform; create the object with the transform kind instead.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        AttachNew(c);
        return c;
    }

    internal void AttachNew(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to '{name}': it has been destroyed.");
        c.Attach(this);
        components.Add(c);
        EngineRuntime.Current.OnComponentAdded(c);
    }

    /// <summary>The first component of the type, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of the type, or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>The first component of the type, when there is one.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Every component of the type.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list, append: false);
        return list.ToArray();
    }

    /// <summary>Adds every component of the type to the list (after clearing it unless appending).</summary>
    public void GetComponents<T>(List<T> results, bool append = false) where T : class
    {
        if (!append) results.Clear();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of the kind on this object or a descendant, in hierarchy order (this object first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of the kind on this object and its descendants: this object first, then depth-first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills the list with the components of the type on the object and below it.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results, append: true);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(results, includeInactive);
    }

    /// <summary>The first component of the type on the object or above it, or null.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Calls the named method on every behaviour of this object that has it (no argument, or one argument).</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        if (!MessageDispatcher.Invoke(this, methodName, value) && options == SendMessageOptions.RequireReceiver)
            Debug.LogWarning($"SendMessage {methodName} has no receiver on '{name}'.");
    }

    /// <summary>The first active object with this name in any loaded scene, or null.</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            var root = Find(parts[0]);
            var t = root?.transform.Find(parts[1]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }
        foreach (var go in EngineRuntime.Current.AllObjects())
            if (go.activeInHierarchy && go.name == name) return go;
        return null;
    }

    /// <summary>The first active object with the tag, or null.</summary>
    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in EngineRuntime.Current.AllObjects())
            if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    /// <summary>Every active object with the tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in EngineRuntime.Current.AllObjects())
            if (go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list.ToArray();
    }

    internal bool ComputeActiveInHierarchy()
        => selfActive && (transform.parent is null || transform.parent.gameObject.activeInHierarchyCache);

    internal void SetActiveSelfSilently(bool value) => selfActive = value;
}
