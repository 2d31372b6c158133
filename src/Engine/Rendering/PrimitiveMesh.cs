namespace Tidrel.Engine;

/// <summary>The built-in meshes a <see cref="MeshRenderer"/> can draw. Each fills a unit box around the origin before <c>size</c>.</summary>
public enum PrimitiveMesh
{
    Box,
    Cylinder,
    Sphere,
    Cone,
    Plane,
    Capsule,
    Torus,
    Quad,
}
