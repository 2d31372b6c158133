using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Draws a built-in mesh (<see cref="mesh"/>) of <see cref="size"/> around <see cref="center"/> in the object's local
/// space, in the colour of its material.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private PrimitiveMesh meshKind = PrimitiveMesh.Box;
    private Vector3 meshSize = Vector3.One;
    private Vector3 meshCenter;

    /// <summary>The shape drawn.</summary>
    public PrimitiveMesh mesh
    {
        get => meshKind;
        set => meshKind = value;
    }

    /// <summary>Extent of the mesh along the local axes (a box of 1 is a unit cube; a sphere of 1 has radius 0.5).</summary>
    public Vector3 size
    {
        get => meshSize;
        set => meshSize = value;
    }

    /// <summary>The centre of the drawn shape in world space.</summary>
    public Vector3 center
    {
        get => meshCenter;
        set => meshCenter = value;
    }

    /// <summary>Shortcut for the colour of this renderer's own material.</summary>
    public Color color
    {
        get => sharedMaterial?.color ?? Color.white;
        set => material.color = value;
    }

    /// <summary>The surface's material look: wood, fabric, tiles, metal, wallpaper or plain colour.</summary>
    public SurfacePattern pattern { get; set; }

    /// <summary>Whether the mesh casts and receives the directional light's shadow (a hint backends may ignore).</summary>
    public bool castShadows { get; set; } = true;

    /// <summary>The mesh's world-space box.</summary>
    public Bounds bounds
    {
        get
        {
            var box = OrientedBox.From(transform.localToWorldMatrix, meshCenter, meshSize);
            return box.Aabb();
        }
    }

    /// <summary>Local-to-world matrix of the unit mesh (centre and size applied) for drawing.</summary>
    public Matrix4x4 meshToWorldMatrix => Matrix4x4.CreateScale(meshSize) * Matrix4x4.CreateTranslation(meshCenter) * transform.localToWorldMatrix;
}
