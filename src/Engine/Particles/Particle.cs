using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A live particle. Its position is in world space, or in the object's local space when the system simulates locally.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float rotation;
    public float angularVelocity;
    public float startLifetime;
    public float remainingLifetime;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float age01 => startLifetime <= 0f ? 1f : 1f - remainingLifetime / startLifetime;
}
