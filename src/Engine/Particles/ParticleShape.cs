namespace Tidrel.Engine;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a random point in a sphere of the radius, outwards.</summary>
    Sphere,

    /// <summary>From the upper half of a sphere, outwards and up.</summary>
    Hemisphere,

    /// <summary>From a disc of the radius, along the object's up axis (y), spread by the cone angle.</summary>
    Cone,

    /// <summary>From a random point in the box, along the object's up axis.</summary>
    Box,

    /// <summary>From the object's position, in random directions.</summary>
    Point,
}
