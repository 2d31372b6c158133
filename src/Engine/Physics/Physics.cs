using System.Numerics;

namespace Tidrel.Engine;

/// <summary>Physics queries: ray casts against the active, enabled colliders.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;
    public const int AllLayers = ~0;

    /// <summary>Whether ray casts hit trigger colliders (they do unless switched off).</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.Current.Raycast(ray, out hitInfo, maxDistance, layerMask, queriesHitTriggers, null);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => PhysicsWorld.Current.Raycast(ray, out _, maxDistance, layerMask, queriesHitTriggers, null);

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
