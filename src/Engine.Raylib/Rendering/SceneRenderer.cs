using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>Draws the 3D scene of every enabled camera into the game rectangle.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshDrawer drawer = new();

    public MeshDrawer Drawer => drawer;

    /// <summary>Temporary scene source while the engine's components are wired in.</summary>
    public Action<SceneRenderer, GameViewport>? Source { get; set; }

    public void Draw(GameViewport vp)
    {
        Source?.Invoke(this, vp);
    }

    /// <summary>Clears to the camera's background and sets its projection and view for the meshes that follow.</summary>
    public void BeginCamera(in CameraSetup camera, GameViewport vp, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        if (clear) RL.ClearBackground(camera.Background);
        float aspect = vp.Width / (float)vp.Height;
        Rlgl.SetMatrixProjection(camera.Projection(aspect));
        Rlgl.SetMatrixModelView(camera.View());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Draws a lit primitive: <paramref name="world"/> is the engine's world matrix, <paramref name="size"/> scales the unit mesh.</summary>
    public void DrawMesh(MeshShape shape, in Matrix4x4 world, Vector3 size, Raylib_cs.Color color)
    {
        var m = Matrix4x4.CreateScale(size) * world;
        drawer.Draw(shape, GlSpace.Model(m), color);
    }

    public void Dispose() => drawer.Dispose();
}
