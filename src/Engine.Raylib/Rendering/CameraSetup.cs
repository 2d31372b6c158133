using System.Numerics;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>What the renderer needs of a camera, in the engine's world.</summary>
internal readonly record struct CameraSetup(
    Vector3 Position,
    Quaternion Rotation,
    bool Orthographic,
    float OrthographicSize,
    float FieldOfView,
    float Near,
    float Far)
{
    public Matrix4x4 Projection(float aspect) => Orthographic
        ? GlSpace.Orthographic(OrthographicSize, aspect, Near, Far)
        : GlSpace.Perspective(FieldOfView, aspect, Near, Far);

    public Matrix4x4 View() => GlSpace.View(Position, Rotation);
}
