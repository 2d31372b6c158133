namespace Tidrel.Engine;

/// <summary>
/// Describes a contact between two solid colliders, as seen from one of them. The engine reuses these objects: read
/// what you need during the notification.
/// </summary>
public sealed class Collision
{
    internal Collision()
    {
        collider = null!;
        thisCollider = null!;
    }

    /// <summary>A contact between the other collider and this one.</summary>
    public Collision(Collider collider, Collider thisCollider)
    {
        this.collider = collider;
        this.thisCollider = thisCollider;
    }

    /// <summary>The other collider of the contact.</summary>
    public Collider collider { get; private set; }

    /// <summary>The receiving side's own collider.</summary>
    public Collider thisCollider { get; private set; }

    /// <summary>The other object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other object's transform.</summary>
    public Transform transform => collider.transform;

    internal void Set(Collider other, Collider self)
    {
        collider = other;
        thisCollider = self;
    }
}
