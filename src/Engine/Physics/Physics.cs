using System.Numerics;

namespace Tidrel.Engine;

/// <summary>Physics queries: ray casts against the active, enabled colliders.</summary>
public static class Physics
{
    /// <summary>The mask rays use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~0;
    /// <summary>A mask of every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Whether ray casts hit trigger colliders (they do unless switched off).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>The first collider the ray hits within the distance, when there is one.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.Current.Raycast(ray, out hitInfo, maxDistance, layerMask, queriesHitTriggers, null);

    /// <summary>True when the ray hits a collider of the layers within the distance.</summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.Current.Raycast(ray, out _, maxDistance, layerMask, queriesHitTriggers, null);

    /// <summary>The first collider the ray from the origin hits, when there is one.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hitInfo, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        PhysicsWorld.Current.RaycastAll(ray, maxDistance, layerMask, queriesHitTriggers, list);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits and answers how many were written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.Current.RaycastNonAlloc(ray, results, maxDistance, layerMask, queriesHitTriggers);

    /// <summary>Number of collider pairs in contact after the last step.</summary>
    public static int contactCount => PhysicsWorld.Current.ContactCount;

    /// <summary>Runs the contact step now (tests and tools; the engine runs it every frame).</summary>
    public static void Simulate() => PhysicsWorld.Current.Step();

    internal static void ResetSettings() => queriesHitTriggers = true;
}
