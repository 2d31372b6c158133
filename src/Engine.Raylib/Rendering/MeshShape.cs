namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The primitive meshes the backend draws. Each fills the unit box around the origin, like the engine's
/// <see cref="PrimitiveMesh"/>, and is stretched to a renderer's size when drawn.
/// </summary>
internal enum MeshShape
{
    /// <summary>1 × 1 × 1.</summary>
    Box,

    /// <summary>Diameter 1, height 1 along y.</summary>
    Cylinder,

    /// <summary>Diameter 1.</summary>
    Sphere,

    /// <summary>Base of diameter 1 at y = -0.5, apex at y = +0.5.</summary>
    Cone,

    /// <summary>1 × 1 in the xz plane, facing +y.</summary>
    Plane,

    /// <summary>
    /// Diameter 1, height 1 along y, with round ends. The ends stay round under any size: the library keeps one mesh per
    /// proportion (see <see cref="MeshLibrary.Capsule"/>).
    /// </summary>
    Capsule,

    /// <summary>Ring in the xz plane, outer diameter 1, tube diameter 0.3.</summary>
    Torus,

    /// <summary>1 × 1 in the xy plane, facing -z (toward a camera that looks along +z).</summary>
    Quad,
}
