using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Halvern.Data.Config;

/// <summary>
/// The live configuration: a property tree whose subtrees are handed out as typed configuration nodes, shared
/// between callers while they are alive, and updated in place when a patch is applied.
/// </summary>
public sealed class Config : PropertyTree
{
    internal static readonly JsonSerializerOptions SerializerOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Dictionary<string, Entry> deserializedObjectsReferences = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry> defaultObjectsReferences = new(StringComparer.Ordinal);

    /// <summary>An empty configuration.</summary>
    public Config()
    {
    }

    /// <summary>The configuration of a property tree (the parsed document).</summary>
    public Config(PropertyTree tree)
    {
        ArgumentNullException.ThrowIfNull(tree);
        HasSequentialLayout = tree.HasSequentialLayout;
        foreach (var (key, property) in tree.Properties) properties[key] = property;
        foreach (var (key, child) in tree.PropertyTrees) propertyTrees[key] = child;
    }

    /// <summary>The typed node for the subtree at <paramref name="key"/>, or a default node when it is missing or broken.</summary>
    public T GetDeserializedPropertyTree<T>(string key) where T : class =>
        (T)GetDeserializedPropertyTree(typeof(T), key);

    /// <summary>The node under the key read into <typeparamref name="T"/>; same as the property-tree form.</summary>
    public T GetDeserializedContainer<T>(string key) where T : class => GetDeserializedPropertyTree<T>(key);

    /// <summary>The node under the key read into the type; same as the property-tree form.</summary>
    public object GetDeserializedContainer(Type type, string key) => GetDeserializedPropertyTree(type, key);

    /// <summary>The node under the key read into the type (cached until the configuration changes).</summary>
    public object GetDeserializedPropertyTree(Type type, string key)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(key);

        var subtree = GetPropertyTree(key);
        if (subtree is null)
        {
            if (TryGetAlive(defaultObjectsReferences, key, type, out var cachedDefault)) return cachedDefault;
            Log.Warning($"Could not find property tree data under {key}. Defaulting values!");
            var created = CreateDefault(type);
            defaultObjectsReferences[key] = new Entry(null, new WeakReference<object>(created));
            return created;
        }

        if (deserializedObjectsReferences.TryGetValue(key, out var entry) && ReferenceEquals(entry.Subtree, subtree)
            && TryGetAlive(deserializedObjectsReferences, key, type, out var cached))
        {
            return cached;
        }

        var result = Deserialize(type, key, subtree) ?? CreateDefault(type);
        if (!deserializedObjectsReferences.TryGetValue(key, out var existing) || !existing.Reference.TryGetTarget(out var live)
            || type.IsInstanceOfType(live))
        {
            deserializedObjectsReferences[key] = new Entry(subtree, new WeakReference<object>(result));
        }
        return result;
    }

    /// <summary>
    /// Applies <paramref name="patch"/> to the tree, then updates every live typed node under a patched key in place,
    /// field by field from the patch (arrays and lists are never grown); a node that was made by default because its
    /// key was missing is filled from the subtree the patch brought.
    /// </summary>
    public override void Update(PropertyTree patch)
    {
        ArgumentNullException.ThrowIfNull(patch);
        base.Update(patch);

        var updated = new List<ConfigNode>();
        foreach (var (key, entry) in deserializedObjectsReferences.ToList())
        {
            if (!entry.Reference.TryGetTarget(out var live))
            {
                deserializedObjectsReferences.Remove(key);
                continue;
            }
            if (!Touches(patch, key)) continue;
            var subtree = GetPropertyTree(key);
            if (subtree is null) continue;
            deserializedObjectsReferences[key] = entry with { Subtree = subtree };
            // Only what the patch names changes, in the live object itself.
            if (patch.GetPropertyTree(key) is not { } change) continue;
            ConfigObjectUpdater.Update(live, live.GetType(), change);
            if (live is ConfigNode node)
            {
                node.OnDeserialized();
                updated.Add(node);
            }
        }

        foreach (var (key, entry) in defaultObjectsReferences.ToList())
        {
            if (!entry.Reference.TryGetTarget(out var live))
            {
                defaultObjectsReferences.Remove(key);
                continue;
            }
            var subtree = GetPropertyTree(key);
            if (subtree is null) continue;
            // The patch brought the missing data: the default node becomes the live node of the subtree.
            defaultObjectsReferences.Remove(key);
            if (Refill(live, key, subtree, updated)) deserializedObjectsReferences[key] = new Entry(subtree, entry.Reference);
        }

        foreach (var node in updated) node.RaiseExternallyUpdated();
    }

    /// <summary>Forgets every cached typed node.</summary>
    public void ClearWeakReferences()
    {
        deserializedObjectsReferences.Clear();
        defaultObjectsReferences.Clear();
    }

    private static bool Touches(PropertyTree patch, string key)
    {
        var separator = key.IndexOf(ConfigTreeSeparatorChar);
        return patch.ContainsKey(separator < 0 ? key : key[..separator]) || patch.ContainsKey(key);
    }

    private static bool Refill(object live, string key, PropertyTree subtree, List<ConfigNode> updated)
    {
        var fresh = Deserialize(live.GetType(), key, subtree);
        if (fresh is null) return false;
        ObjectPopulator.CopyFields(fresh, live);
        if (live is ConfigNode node)
        {
            node.OnDeserialized();
            updated.Add(node);
        }
        return true;
    }

    private static object? Deserialize(Type type, string key, PropertyTree subtree)
    {
        string json = string.Empty;
        try
        {
            json = JsonParser.GetJsonFromPropertyTree(subtree);
            var result = JsonSerializer.Deserialize(json, type, SerializerOptions);
            if (result is ConfigNode node) node.OnDeserialized();
            return result;
        }
        catch (JsonException e)
        {
            Log.ErrorFormat("Json deserialization exception.\n{0}", e);
            Log.ErrorFormat("Error while deserializing config for key {0}:\n{1}\n{2}\n{3}. Defaulting values", key, e.Message, json, e.StackTrace);
            return null;
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            Log.ErrorFormat("Error while deserializing config for key {0}:\n{1}\n{2}\n{3}. Defaulting values", key, e.Message, json, e.StackTrace);
            return null;
        }
    }

    private static object CreateDefault(Type type)
    {
        var created = Activator.CreateInstance(type)
                      ?? throw new InvalidOperationException($"Could not create a default '{type.FullName}'.");
        if (created is ConfigNode node) node.OnDeserialized();
        return created;
    }

    private static bool TryGetAlive(Dictionary<string, Entry> map, string key, Type type, out object value)
    {
        value = null!;
        if (!map.TryGetValue(key, out var entry) || !entry.Reference.TryGetTarget(out var target)) return false;
        if (!type.IsInstanceOfType(target))
        {
            Log.ErrorFormat(
                "Requested property tree as type '{0}' is incompatible with instance cache (type '{1}'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.",
                type.FullName, target.GetType().FullName);
            return false;
        }
        value = target;
        return true;
    }

    private readonly record struct Entry(PropertyTree? Subtree, WeakReference<object> Reference);

    /// <summary>Copies fields from a freshly deserialised node into the live one, so holders of the node see the new values.</summary>
    private static class ObjectPopulator
    {
        public static void CopyFields(object source, object target)
        {
            for (var type = target.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Event subscribers and readonly state stay with the live object.
                    if (field.IsInitOnly || typeof(Delegate).IsAssignableFrom(field.FieldType)) continue;
                    var value = field.GetValue(source);
                    var current = field.GetValue(target);
                    if (value is not null && current is not null && IsNestedRecord(field.FieldType) && value.GetType() == current.GetType())
                    {
                        CopyFields(value, current);
                        continue;
                    }
                    field.SetValue(target, value);
                }
            }
        }

        private static bool IsNestedRecord(Type type) =>
            type.IsClass && type != typeof(string) && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type)
            && !typeof(Delegate).IsAssignableFrom(type);
    }
}
