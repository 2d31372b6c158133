using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// What the game scene draws, taken from a running engine: every visible mesh renderer (shape, mesh-to-world matrix,
/// colour, surface pattern, whether the window's renderer draws it into the shadow map and whether it lies in the main
/// camera's view, where the renderer draws it lit) and the main camera. The bare raylib loop draws exactly these.
/// </summary>
public sealed class SceneMeshes
{
    public readonly record struct Item(PrimitiveMesh Mesh, Matrix4x4 MeshToWorld, Color Color, SurfacePattern Pattern = SurfacePattern.Plain,
        bool CastsShadow = true, bool InView = true);

    private SceneMeshes(IReadOnlyList<Item> items, Vector3 cameraPosition, Quaternion cameraRotation, bool orthographic,
        float size, float fieldOfView, Color background)
    {
        Items = items;
        CameraPosition = cameraPosition;
        CameraRotation = cameraRotation;
        Orthographic = orthographic;
        OrthographicSize = size;
        FieldOfView = fieldOfView;
        Background = background;
    }

    public IReadOnlyList<Item> Items { get; }

    public Vector3 CameraPosition { get; }

    public Quaternion CameraRotation { get; }

    public bool Orthographic { get; }

    public float OrthographicSize { get; }

    public float FieldOfView { get; }

    public Color Background { get; }

    /// <summary>How many of the meshes are drawn into the shadow map.</summary>
    public int ShadowCasters => Items.Count(i => i.CastsShadow);

    /// <summary>How many of the meshes lie in the camera's view (drawn lit).</summary>
    public int InView => Items.Count(i => i.InView);

    /// <summary>Mesh draws of a frame that draws the shadow map: the casters and the meshes in view.</summary>
    public int Draws => ShadowCasters + InView;

    /// <summary>
    /// Takes the meshes and camera of the running engine's current frame, the view as a window of
    /// <paramref name="aspect"/> (width / height) shows it.
    /// </summary>
    public static SceneMeshes Capture(float aspect)
    {
        var world = RenderWorld.Current;
        var camera = world.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var ct = camera.transform;
        var view = new Tidrel.Engine.Raylib.Rendering.ViewVolume(new Tidrel.Engine.Raylib.Rendering.CameraSetup(ct.position, ct.rotation,
            camera.orthographic, camera.orthographicSize, camera.fieldOfView, camera.nearClipPlane, camera.farClipPlane), aspect);
        var items = new List<Item>();
        foreach (var r in world.MeshRenderers)
        {
            if (r is not MeshRenderer mr || !mr.isVisible) continue;
            var m = mr.meshToWorldMatrix;
            items.Add(new Item(mr.mesh, m, mr.sharedMaterial?.color ?? Color.white, mr.pattern,
                Tidrel.Engine.Raylib.Rendering.SceneRenderer.CastsShadow(mr, m), view.MaySee(m)));
        }
        var t = camera.transform;
        return new SceneMeshes(items, t.position, t.rotation, camera.orthographic, camera.orthographicSize,
            camera.fieldOfView, camera.backgroundColor);
    }
}
