using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object converts to false, so <c>if (obj)</c> reads as
/// "exists and has not been destroyed".
/// </summary>
public abstract class EngineObject
{
    private string objectName = string.Empty;

    /// <summary>The object's name.</summary>
    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? string.Empty;
    }

    /// <summary>True once the object has been destroyed (at the end of the frame of its Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for an object that exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <inheritdoc />
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or component at the end of the current frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once, running the disable and destroy notifications before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) alive when another scene is loaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("Only scene objects and components can be kept alive.", nameof(obj)),
        };
        EngineRuntime.Current.KeepAlive(go.transform.root.gameObject);
    }

    /// <summary>A copy of the object (with its children and components).</summary>
    public static T Instantiate<T>(T original) where T : EngineObject
        => Instantiate(original, null, null, null);

    /// <summary>A copy of the object under the parent.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject
        => Instantiate(original, null, null, parent);

    /// <summary>A copy of the object at the position and rotation.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject
        => Instantiate(original, position, rotation, null);

    /// <summary>A copy of the object at the position and rotation, under the parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject
        => Instantiate(original, (Vector3?)position, rotation, parent);

    private static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot instantiate '{original.name}': it has been destroyed.", nameof(original));
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}.", nameof(original)),
        };
        var (clone, map) = ObjectCloner.Clone(source, position, rotation, parent);
        if (original is GameObject) return (T)(EngineObject)clone;
        return (T)map[original];
    }

    /// <summary>The first component of the type in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        if (includeInactive) EngineRuntime.Current.CreateDeferredChildren();
        foreach (var go in EngineRuntime.Current.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null && (includeInactive || c is not Behaviour b || b.enabled)) return c;
        }
        return null;
    }

    /// <summary>Every component of the type in the loaded scenes.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        if (includeInactive) EngineRuntime.Current.CreateDeferredChildren();
        var list = new List<T>();
        foreach (var go in EngineRuntime.Current.AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            go.GetComponents(list, append: true);
        }
        return list;
    }
}
