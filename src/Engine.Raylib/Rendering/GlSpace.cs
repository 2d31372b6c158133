using System.Numerics;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Conversions between the engine's left-handed world (x right, y up, z forward; row-vector matrices) and OpenGL's
/// right-handed space as raylib takes it (camera looking down -z; column-vector matrices stored as raylib's Matrix).
/// A point (x, y, z) of the world is (x, y, -z) in GL space: the mirror S = diag(1, 1, -1).
/// </summary>
internal static class GlSpace
{
    /// <summary>A world point in GL space.</summary>
    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>A world direction in GL space.</summary>
    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// The raylib model matrix of an engine world matrix: S·M·S (so a mesh that is symmetric in z keeps its shape and
    /// its triangle winding), then transposed into raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 Model(in Matrix4x4 worldRowVector)
    {
        var m = Mirror(worldRowVector);
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// The raylib view matrix of a camera at <paramref name="position"/> with <paramref name="rotation"/>: the world to
    /// eye transform of the engine (eye looking along +z), mirrored so the eye looks along -z.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var camera = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(camera, out var worldToEye);
        return Matrix4x4.Transpose(Mirror(worldToEye));
    }

    /// <summary>OpenGL perspective projection (vertical field of view in degrees), raylib layout.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        var p = new Matrix4x4
        {
            // Column-vector form: clip = P · eye.
            M11 = f / aspect,
            M22 = f,
            M33 = (far + near) / (near - far),
            M34 = 2f * far * near / (near - far),
            M43 = -1f,
        };
        return p;
    }

    /// <summary>OpenGL orthographic projection with half-height <paramref name="size"/>, raylib layout.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        float halfW = size * aspect;
        var p = new Matrix4x4
        {
            M11 = 1f / halfW,
            M22 = 1f / size,
            M33 = -2f / (far - near),
            M34 = -(far + near) / (far - near),
            M44 = 1f,
        };
        return p;
    }

    /// <summary>Orthographic 2D projection with y down, for drawing in pixels of a viewport.</summary>
    public static Matrix4x4 Pixels(float width, float height)
    {
        var p = new Matrix4x4
        {
            M11 = 2f / width,
            M14 = -1f,
            M22 = -2f / height,
            M24 = 1f,
            M33 = -1f,
            M44 = 1f,
        };
        return p;
    }

    /// <summary>S·M·S for a row-vector matrix: flips the sign of the entries where exactly one index is z.</summary>
    private static Matrix4x4 Mirror(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -m.M13;
        r.M23 = -m.M23;
        r.M43 = -m.M43;
        r.M31 = -m.M31;
        r.M32 = -m.M32;
        r.M34 = -m.M34;
        return r;
    }
}
