/*
 * Copies a game object tree in passes over one shared map from each source object or component to
 * its copy. CreateShells first builds the whole tree inactive and fills the map, so CopyFields can
 * then redirect references to parts anywhere in the tree. Parent and pose follow, then the
 * OnCloned calls, and activation comes last, so copied components wake with their data in place.
 * Fields chooses and caches the fields to copy per type, and Remap translates each value.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Tidrel.Engine;

/// <summary>
/// Deep copies an object tree: objects, transforms and components with their data fields. References to objects and
/// components inside the copied tree point at their copies; references outside it are kept. Game components copy their
/// public and [SerializeField] fields (private run-time state starts fresh); engine components copy all their fields.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Assembly EngineAssembly = typeof(ObjectCloner).Assembly;

    /// <summary>
    /// A null position or rotation keeps the source's local value under the new parent; a given one
    /// is applied in world space.
    /// </summary>
    public static (GameObject clone, Dictionary<EngineObject, EngineObject> map) Clone(
        GameObject source, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var order = new List<(GameObject src, GameObject dst)>();
        var root = CreateShells(source, null, map, order);

        foreach (var (src, dst) in order)
        {
            for (int i = 0; i < src.components.Count; i++)
            {
                var sc = src.components[i];
                // Destroyed components got no copy in CreateShells, so looking them up in the map
                // would throw.
                if (sc.IsDestroyed) continue;
                var dc = (Component)map[sc];
                CopyFields(sc, dc, map);
                // The field walk stops below Behaviour, so the enabled flag has to be carried over
                // separately.
                if (sc is Behaviour sb && dc is Behaviour db) db.SetEnabledSilently(sb.enabled);
            }
        }

        // Parenting comes before the pose because the world setters compute local values from the
        // current parent.
        if (parent is not null) root.transform.SetParent(parent, false);
        if (position is { } p) root.transform.position = p;
        if (rotation is { } r) root.transform.rotation = r;

        foreach (var (src, dst) in order)
            for (int i = 0; i < src.components.Count; i++)
                if (!src.components[i].IsDestroyed) ((Component)map[src.components[i]]).OnCloned(src.components[i]);

        // Children take their own flags silently; activating the root wakes the whole tree in hierarchy order.
        foreach (var (src, dst) in order)
            if (dst != root) dst.SetActiveSelfSilently(src.activeSelf);
        // The root was built inactive, so an inactive source leaves the whole copy asleep.
        if (source.activeSelf) root.SetActive(true);
        return (root, map);
    }

    private static GameObject CreateShells(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map,
        List<(GameObject, GameObject)> order)
    {
        var transform = (Transform)(Activator.CreateInstance(src.transform.GetType())
            ?? throw new InvalidOperationException($"Cannot create a {src.transform.GetType().Name}."));
        var dst = new GameObject(src.name, false, transform) { tag = src.tag, layer = src.layer };
        if (parent is not null) dst.transform.SetParent(parent, false);
        dst.transform.CopyLocalFrom(src.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        order.Add((src, dst));
        foreach (var c in src.components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"Cannot create a {c.GetType().Name}."));
            dst.AttachNew(copy);
            map[c] = copy;
        }
        // Reading children also creates any whose creation was deferred, so they are copied too.
        foreach (var child in src.transform.children) CreateShells(child.gameObject, dst.transform, map, order);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in Fields(src.GetType()))
        {
            var value = f.GetValue(src);
            f.SetValue(dst, Remap(value, map));
        }
    }

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Each level is read with DeclaredOnly because reflection does not return a base class's
        // private fields from a derived type. The walk ends at the core types, whose own state is
        // set by attaching, CopyLocalFrom and SetEnabledSilently.
        for (var c = t; c is not null && c != typeof(MonoBehaviour) && c != typeof(Behaviour) && c != typeof(Component)
             && c != typeof(Transform) && c != typeof(EngineObject); c = c.BaseType)
        {
            bool engineType = c.Assembly == EngineAssembly;
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && !engineType) continue;
                if (f.GetCustomAttribute<NonSerializedAttribute>() is not null) continue;
                // Delegates are left out, so handlers subscribed on the source are not carried to
                // the copy.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (!engineType && !f.IsPublic && f.GetCustomAttribute<SerializeFieldAttribute>() is null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// Arrays and exact List&lt;&gt; values are rebuilt element by element, so source and copy
    /// don't share them: with A inside the tree and B outside, [A, B] becomes [copy of A, B]. Any
    /// other reference type, such as a dictionary, reaches the default case and stays shared.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array arr:
                {
                    var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                    for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // The count is passed as the initial capacity; the new list still starts
                    // empty.
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list) copy.Add(Remap(item, map));
                    return copy;
                }
            default:
                return value;
        }
    }
}
