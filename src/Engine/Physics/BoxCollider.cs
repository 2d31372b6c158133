using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, in the object's local space; oriented in the world.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 boxCenter;
    private Vector3 boxSize = Vector3.One;

    /// <summary>The box's centre in the object's space.</summary>
    public Vector3 center
    {
        get => boxCenter;
        set
        {
            boxCenter = value;
            ShapeChanged();
        }
    }

    /// <summary>The box's size in the object's space.</summary>
    public Vector3 size
    {
        get => boxSize;
        set
        {
            boxSize = value;
            ShapeChanged();
        }
    }

    internal override void GetLocalBox(out Vector3 localCenter, out Vector3 localSize)
    {
        localCenter = boxCenter;
        localSize = boxSize;
    }
}
