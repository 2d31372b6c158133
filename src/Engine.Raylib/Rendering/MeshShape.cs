namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>The primitive meshes the backend can draw, each built once at unit size.</summary>
internal enum MeshShape
{
    /// <summary>1 × 1 × 1, centred.</summary>
    Box,

    /// <summary>Diameter 1, centred.</summary>
    Sphere,

    /// <summary>Diameter 1, height 2 along y, centred.</summary>
    Cylinder,

    /// <summary>Base diameter 1 at y = -0.5, apex at y = +0.5.</summary>
    Cone,

    /// <summary>10 × 10 in the xz plane, facing +y (the usual ground plane).</summary>
    Plane,

    /// <summary>Diameter 1, height 2 along y (hemispherical ends included), centred.</summary>
    Capsule,

    /// <summary>Ring of radius 0.5 in the xz plane, tube radius 0.15, centred.</summary>
    Torus,
}
