using System.Numerics;

namespace Tidrel.Engine;

/// <summary>What a ray cast hit: the collider, its scene object and where.</summary>
public struct RaycastHit
{
    /// <summary>The collider hit.</summary>
    public Collider collider { get; internal set; }

    /// <summary>Where the ray hit.</summary>
    public Vector3 point { get; internal set; }

    /// <summary>The surface normal at the hit.</summary>
    public Vector3 normal { get; internal set; }

    /// <summary>How far along the ray.</summary>
    public float distance { get; internal set; }

    /// <summary>The transform of the object hit.</summary>
    public readonly Transform transform => collider.transform;

    /// <summary>The object hit.</summary>
    public readonly GameObject gameObject => collider.gameObject;

    /// <summary>The tag of the object hit.</summary>
    public readonly string tag => collider.gameObject.tag;
}
