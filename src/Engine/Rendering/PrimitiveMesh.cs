namespace Tidrel.Engine;

/// <summary>The built-in meshes a <see cref="MeshRenderer"/> can draw. Each fills a unit box around the origin before <c>size</c>.</summary>
public enum PrimitiveMesh
{
    /// <summary>A unit cube.</summary>
    Box,
    /// <summary>A cylinder.</summary>
    Cylinder,
    /// <summary>A sphere.</summary>
    Sphere,
    /// <summary>A cone.</summary>
    Cone,
    /// <summary>A flat square lying down.</summary>
    Plane,
    /// <summary>A capsule.</summary>
    Capsule,
    /// <summary>A ring.</summary>
    Torus,
    /// <summary>A flat square facing the camera.</summary>
    Quad,
}
