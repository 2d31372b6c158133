using System.Numerics;

namespace Tidrel.Engine;

/// <summary>What a ray cast hit: the collider, its scene object and where.</summary>
public struct RaycastHit
{
    public Collider collider { get; internal set; }

    public Vector3 point { get; internal set; }

    public Vector3 normal { get; internal set; }

    public float distance { get; internal set; }

    public readonly Transform transform => collider.transform;

    public readonly GameObject gameObject => collider.gameObject;

    public readonly string tag => collider.gameObject.tag;
}
