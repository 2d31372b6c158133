namespace Tidrel.Engine;

/// <summary>Describes a contact between two solid colliders, as seen from one of them.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider thisCollider)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider collider { get; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider thisCollider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;
}
