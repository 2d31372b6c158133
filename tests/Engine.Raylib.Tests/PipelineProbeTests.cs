/*
 * Draws six primitive shapes straight through the window's scene renderer, with no game objects or
 * camera component. The callback set as the scene's source issues the draw calls while the host
 * runs its frames, and the captured PNG is then read back to compare one background pixel with the
 * clear colour.
 */
using System.Numerics;
using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class PipelineProbeTests
{
    [WindowFact]
    public void Draws_background_and_box()
    {
        VirtualDisplay.Ensure();
        string path = Path.Combine(Path.GetTempPath(), "raylib-probe.png");
        using var host = new WindowHost(new HostOptions { DataPath = HeadlessHost.TempDataPath() }, new WindowOptions { VSync = false });
        var frame = host.Runtime.GetSystem<WindowFrame>()!;
        // Set before the frames run, so that they draw this content.
        frame.Scene.Source = (s, vp) =>
        {
            var cam = new CameraSetup(Vector3.Zero, Quaternion.Identity, false, 5f, 60f, 0.3f, 100f, new Raylib_cs.Color(30, 60, 90, 255));
            s.BeginCamera(cam, vp, clear: true);
            s.DrawMesh(MeshShape.Box, Matrix4x4.CreateTranslation(1.5f, 0, 6), Vector3.One, new Raylib_cs.Color(220, 30, 30, 255));
            s.DrawMesh(MeshShape.Sphere, Matrix4x4.CreateTranslation(-1.5f, 0, 6), Vector3.One, new Raylib_cs.Color(30, 30, 220, 255));
            s.DrawMesh(MeshShape.Capsule, Matrix4x4.CreateTranslation(0, 2.5f, 8), Vector3.One, new Raylib_cs.Color(30, 200, 30, 255));
            // System.Numerics applies the left matrix first: the torus tilts about its own centre
            // and is then moved into place.
            s.DrawMesh(MeshShape.Torus, Matrix4x4.CreateFromYawPitchRoll(0, -0.6f, 0) * Matrix4x4.CreateTranslation(0, -2.5f, 8), new Vector3(2), new Raylib_cs.Color(200, 200, 30, 255));
            s.DrawMesh(MeshShape.Cylinder, Matrix4x4.CreateTranslation(-1.5f, -4f, 9), Vector3.One, new Raylib_cs.Color(200, 100, 30, 255));
            s.DrawMesh(MeshShape.Cone, Matrix4x4.CreateTranslation(1.5f, -4f, 9), Vector3.One, new Raylib_cs.Color(100, 200, 230, 255));
            s.EndCamera();
        };
        host.RunFrames(3);
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        // A point near the top-left corner, away from the shapes; the cast turns the byte tuple
        // into ints to match the expected tuple.
        Assert.Equal((30, 60, 90), ((int, int, int))png.At(5, 5));
    }
}
