using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A live particle. Its position is in world space, or in the object's local space when the system simulates locally.</summary>
public struct Particle
{
    /// <summary>Where the particle is.</summary>
    public Vector3 position;
    /// <summary>Its speed and direction per second.</summary>
    public Vector3 velocity;
    /// <summary>The colour at birth.</summary>
    public Color startColor;
    /// <summary>The size at birth.</summary>
    public float startSize;
    /// <summary>Its rotation in degrees.</summary>
    public float rotation;
    /// <summary>Its spin in degrees per second.</summary>
    public float angularVelocity;
    /// <summary>Seconds it lives in all.</summary>
    public float startLifetime;
    /// <summary>Seconds left.</summary>
    public float remainingLifetime;

    /// <summary>0 when emitted, 1 when it dies.</summary>
    public readonly float age01 => startLifetime <= 0f ? 1f : 1f - remainingLifetime / startLifetime;
}
