using System.Numerics;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The part of the world a camera sees (its frustum, or its box when orthographic), for leaving out meshes that lie
/// wholly outside it. The test is conservative: a mesh is left out only when a sphere around all of it lies outside.
/// </summary>
internal readonly struct ViewVolume
{
    // Every primitive mesh lies within [-0.5, 0.5]³ before its mesh-to-world matrix: a sphere of radius √3 / 2 holds
    // it, rounded up.
    private const float MeshRadius = 0.87f;

    private readonly Matrix4x4 worldToEye;
    private readonly bool orthographic;
    private readonly float halfWidth, halfHeight; // orthographic: half extents; perspective: tangents of the half angles
    private readonly float sideX, sideY; // perspective: 1 / the length of the side planes' normals
    private readonly float near, far;

    public ViewVolume(in CameraSetup camera, float aspect)
    {
        var cameraToWorld = Matrix4x4.CreateFromQuaternion(camera.Rotation) * Matrix4x4.CreateTranslation(camera.Position);
        Matrix4x4.Invert(cameraToWorld, out worldToEye);
        orthographic = camera.Orthographic;
        near = camera.Near;
        far = camera.Far;
        if (orthographic)
        {
            halfHeight = camera.OrthographicSize;
            halfWidth = halfHeight * aspect;
        }
        else
        {
            halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            halfWidth = halfHeight * aspect;
        }
        sideX = 1f / MathF.Sqrt(1f + halfWidth * halfWidth);
        sideY = 1f / MathF.Sqrt(1f + halfHeight * halfHeight);
    }

    /// <summary>Whether any of the unit mesh placed by <paramref name="meshToWorld"/> (row-vector) may be seen.</summary>
    public bool MaySee(in Matrix4x4 meshToWorld)
    {
        float r = Radius(meshToWorld);
        var c = Vector3.Transform(new Vector3(meshToWorld.M41, meshToWorld.M42, meshToWorld.M43), worldToEye);
        if (c.Z + r < near || c.Z - r > far) return false;
        if (orthographic)
            return MathF.Abs(c.X) - r <= halfWidth && MathF.Abs(c.Y) - r <= halfHeight;
        // Side planes through the eye: |x| = z·tan, signed distance (|x| - z·tan) / √(1 + tan²).
        return (MathF.Abs(c.X) - c.Z * halfWidth) * sideX <= r && (MathF.Abs(c.Y) - c.Z * halfHeight) * sideY <= r;
    }

    /// <summary>
    /// The radius of a sphere around the mesh's centre that holds all of the unit mesh placed by
    /// <paramref name="meshToWorld"/>: the matrix scales a point of length r to at most r times its Frobenius norm.
    /// </summary>
    public static float Radius(in Matrix4x4 meshToWorld) => MeshRadius * MathF.Sqrt(
        meshToWorld.M11 * meshToWorld.M11 + meshToWorld.M12 * meshToWorld.M12 + meshToWorld.M13 * meshToWorld.M13 +
        meshToWorld.M21 * meshToWorld.M21 + meshToWorld.M22 * meshToWorld.M22 + meshToWorld.M23 * meshToWorld.M23 +
        meshToWorld.M31 * meshToWorld.M31 + meshToWorld.M32 * meshToWorld.M32 + meshToWorld.M33 * meshToWorld.M33);
}
