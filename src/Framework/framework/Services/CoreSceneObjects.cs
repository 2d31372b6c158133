using Tidrel.Engine;

namespace Halvern;

/// <summary>The scene objects that services keep for the registry's lifetime; destroyed when the registry shuts down.</summary>
public static class CoreSceneObjects
{
    private static readonly List<GameObject> Objects = [];

    /// <summary>Keeps <paramref name="gameObject"/> across scene loads until <see cref="DestroyAll"/>.</summary>
    public static void Add(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        EngineObject.DontDestroyOnLoad(gameObject);
        if (!Objects.Contains(gameObject)) Objects.Add(gameObject);
    }

    /// <summary>Stops keeping the object.</summary>
    public static void Remove(GameObject gameObject) => Objects.Remove(gameObject);

    /// <summary>Destroys every kept object.</summary>
    public static void DestroyAll()
    {
        foreach (var gameObject in Objects.ToArray())
        {
            if (gameObject) EngineObject.Destroy(gameObject);
        }
        Objects.Clear();
    }
}
