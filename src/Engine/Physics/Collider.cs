using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Base of the shapes the physics queries see. A collider takes part in ray casts and contacts while it is enabled and
/// its object is active. Triggers report overlaps as trigger contacts; rays hit them too.
/// </summary>
public abstract class Collider : Behaviour
{
    private static int nextId;

    private bool trigger;
    internal int physicsSlot = -1;
    internal int id = Interlocked.Increment(ref nextId);

    // World shape cache, refreshed when the transform or the shape changes.
    internal OrientedBox worldBox;
    internal Bounds worldBounds;
    private int cachedTransformVersion = -1;
    private Transform? cachedTransform;
    private int shapeVersion;
    private int cachedShapeVersion = -1;

    // Counts the recomputations of the world shape: a contact whose two colliders kept theirs still overlaps.
    internal int worldRevision;

    // Per-step cache of "someone on this object listens for contacts".
    internal int receiverStamp = -1;
    internal bool hasReceiver;

    /// <summary>Triggers report overlaps but do not block; rays still hit them.</summary>
    public bool isTrigger
    {
        get => trigger;
        set => trigger = value;
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshWorldShape();
            return worldBounds;
        }
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        hitInfo = default;
        if (!isActiveAndEnabled) return false;
        RefreshWorldShape();
        if (!worldBox.Raycast(ray, maxDistance, out float distance, out var normal)) return false;
        hitInfo = new RaycastHit { collider = this, distance = distance, point = ray.GetPoint(distance), normal = normal };
        return true;
    }

    /// <summary>The local box of the shape (centre and size in the object's own units).</summary>
    internal abstract void GetLocalBox(out Vector3 center, out Vector3 size);

    /// <summary>Marks the cached world shape stale after a change of size or centre.</summary>
    protected void ShapeChanged() => shapeVersion++;

    internal void RefreshWorldShape()
    {
        var t = transform;
        if (cachedTransformVersion == t.Version && cachedShapeVersion == shapeVersion && ReferenceEquals(cachedTransform, t)) return;
        GetLocalBox(out var center, out var size);
        worldBox = OrientedBox.From(t.localToWorldMatrix, center, size);
        worldBounds = worldBox.Aabb();
        worldRevision++;
        cachedTransformVersion = t.Version;
        cachedShapeVersion = shapeVersion;
        cachedTransform = t;
    }

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => PhysicsWorld.TryCurrent?.Unregister(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        physicsSlot = -1;
        id = Interlocked.Increment(ref nextId);
        cachedTransformVersion = -1;
        cachedTransform = null;
        receiverStamp = -1;
    }

    private void SyncRegistration()
    {
        var world = PhysicsWorld.TryCurrent;
        if (world is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) world.Register(this);
        else world.Unregister(this);
    }
}
