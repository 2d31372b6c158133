namespace Halvern.Data.Config;

/// <summary>
/// A tree of text properties and child trees, as read from a JSON document. Lookups take "/" paths:
/// "servicesFacade/servicesConfig" reaches the <c>servicesConfig</c> child of the <c>servicesFacade</c> child.
/// </summary>
public class PropertyTree
{
    /// <summary>The separator of key paths.</summary>
    public const char ConfigTreeSeparatorChar = '/';

    /// <summary>The text properties by key.</summary>
    protected readonly Dictionary<string, SmartProperty<string>> properties = new(StringComparer.Ordinal);
    /// <summary>The child trees by key.</summary>
    protected readonly Dictionary<string, PropertyTree> propertyTrees = new(StringComparer.Ordinal);
    /// <summary>While set, changes raise no events.</summary>
    protected bool disableEvents;

    /// <summary>Raised after <see cref="Update"/> changed this tree.</summary>
    public event Action? ObjectChanged;

    /// <summary>The tree came from a JSON array: its keys are element indices.</summary>
    public bool HasSequentialLayout { get; set; }

    /// <summary>The text properties by key.</summary>
    public IReadOnlyDictionary<string, SmartProperty<string>> Properties => properties;

    /// <summary>The child trees by key.</summary>
    public IReadOnlyDictionary<string, PropertyTree> PropertyTrees => propertyTrees;

    /// <summary>The child trees (the same map as <see cref="PropertyTrees"/>).</summary>
    public IReadOnlyDictionary<string, PropertyTree> Containers => propertyTrees;

    /// <summary>True without properties and child trees.</summary>
    public bool IsEmpty => properties.Count == 0 && propertyTrees.Count == 0;

    /// <summary>True when a property or a child tree has the key ("/" paths allowed).</summary>
    public bool ContainsKey(string key) => ContainsPropertyKey(key) || ContainsPropertyTreeKey(key);

    /// <summary>True when a property has the key.</summary>
    public bool ContainsPropertyKey(string key) => GetProperty(key) is not null;

    /// <summary>True when a child tree has the key.</summary>
    public bool ContainsPropertyTreeKey(string key) => GetPropertyTree(key) is not null;

    /// <summary>Same as <see cref="ContainsPropertyTreeKey"/>.</summary>
    public bool ContainsContainerKey(string key) => ContainsPropertyTreeKey(key);

    /// <summary>Adds a text property; an existing property of the key is replaced.</summary>
    public void AddProperty(string key, string? value) => AddProperty(key, new JsonProperty(value!, JsonObjectType.String));

    /// <summary>Adds or replaces a property.</summary>
    public void AddProperty(string key, SmartProperty<string> property)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(property);
        properties[key] = property;
    }

    /// <summary>Sets the value of an existing property (raising its change events) or adds a new one.</summary>
    public void AddOrUpdateProperty(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (properties.TryGetValue(key, out var existing))
        {
            existing.Value = value ?? JsonProperty.NullText;
            if (existing is JsonProperty json) json.ObjectType = value is null ? JsonObjectType.Null : JsonObjectType.String;
            return;
        }
        AddProperty(key, value);
    }

    /// <summary>Removes a property; true when there was one.</summary>
    public bool RemoveProperty(string key) => properties.Remove(key);

    /// <summary>Adds or replaces a child tree.</summary>
    public void AddPropertyTree(string key, PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(tree);
        propertyTrees[key] = tree;
    }

    /// <summary>Same as <see cref="AddPropertyTree"/>.</summary>
    public void AddContainer(string key, PropertyTree tree) => AddPropertyTree(key, tree);

    /// <summary>Removes a child tree; true when there was one.</summary>
    public bool RemovePropertyTree(string key) => propertyTrees.Remove(key);

    /// <summary>Same as <see cref="RemovePropertyTree"/>.</summary>
    public bool RemoveContainer(string key) => RemovePropertyTree(key);

    /// <summary>The property at the key or path, or null.</summary>
    public SmartProperty<string>? GetProperty(string key)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key), "A property key must not be null."));
            return null;
        }
        if (properties.TryGetValue(key, out var property)) return property;
        var separator = key.IndexOf(ConfigTreeSeparatorChar);
        if (separator < 0) return null;
        return propertyTrees.TryGetValue(key[..separator], out var child) ? child.GetProperty(key[(separator + 1)..]) : null;
    }

    /// <summary>The value of the property at the key or path, or <paramref name="defaultValue"/>.</summary>
    public string? GetProperty(string key, string? defaultValue) => GetProperty(key)?.Value ?? defaultValue;

    /// <summary>The child tree at the key or path, or null.</summary>
    public PropertyTree? GetPropertyTree(string key)
    {
        if (key is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(key), "A property tree key must not be null."));
            return null;
        }
        if (propertyTrees.TryGetValue(key, out var tree)) return tree;
        var separator = key.IndexOf(ConfigTreeSeparatorChar);
        if (separator < 0) return null;
        return propertyTrees.TryGetValue(key[..separator], out var child) ? child.GetPropertyTree(key[(separator + 1)..]) : null;
    }

    /// <summary>Same as <see cref="GetPropertyTree"/>.</summary>
    public PropertyTree? GetContainer(string key) => GetPropertyTree(key);

    /// <summary>
    /// Overlays <paramref name="patch"/> on this tree: child trees are merged recursively, properties are set,
    /// a "null" property removes a child tree. Change events are raised after every change has been made.
    /// </summary>
    public virtual void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        var changed = new List<(SmartProperty<string> Property, string Old)>();
        var treeChanged = UpdateCore(patch, changed);
        if (disableEvents) return;
        foreach (var (property, old) in changed) property.SendUpdateEvent(old);
        if (treeChanged || changed.Count > 0) ObjectChanged?.Invoke();
    }

    private bool UpdateCore(PropertyTree patch, List<(SmartProperty<string>, string)> changed)
    {
        var structureChanged = false;
        foreach (var (key, patchTree) in patch.propertyTrees)
        {
            if (propertyTrees.TryGetValue(key, out var target))
            {
                target.Update(patchTree);
                continue;
            }
            properties.Remove(key);
            AddPropertyTree(key, patchTree.Clone());
            structureChanged = true;
        }

        foreach (var (key, patchProperty) in patch.properties)
        {
            if (propertyTrees.ContainsKey(key))
            {
                if (IsNullValue(patchProperty))
                {
                    propertyTrees.Remove(key);
                    AddProperty(key, CloneProperty(patchProperty));
                    structureChanged = true;
                }
                else
                {
                    Log.Warning("The change from PropertyTree to Property is not supported for values other than 'null'!");
                }
                continue;
            }

            if (properties.TryGetValue(key, out var target))
            {
                var old = target.Value;
                if (target is JsonProperty targetJson && patchProperty is JsonProperty patchJson)
                {
                    targetJson.ObjectType = patchJson.ObjectType;
                }
                if (target.Update(patchProperty.Value)) changed.Add((target, old));
                continue;
            }

            AddProperty(key, CloneProperty(patchProperty));
            structureChanged = true;
        }
        return structureChanged;
    }

    /// <summary>A deep copy without event subscribers.</summary>
    public PropertyTree Clone()
    {
        var copy = new PropertyTree { HasSequentialLayout = HasSequentialLayout };
        CopyInto(copy);
        return copy;
    }

    /// <summary>Copies every property and child tree into <paramref name="copy"/>.</summary>
    protected void CopyInto(PropertyTree copy)
    {
        foreach (var (key, property) in properties) copy.properties[key] = CloneProperty(property);
        foreach (var (key, tree) in propertyTrees) copy.propertyTrees[key] = tree.Clone();
    }

    internal static SmartProperty<string> CloneProperty(SmartProperty<string> property) =>
        property is JsonProperty json ? json.Clone() : new JsonProperty(property.Value);

    internal static bool IsNullValue(SmartProperty<string> property) =>
        property is JsonProperty json ? json.IsNull : property.Value == JsonProperty.NullText;
}
