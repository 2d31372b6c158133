using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// What the game scene draws, taken from a running engine: every visible mesh renderer (shape, mesh-to-world matrix,
/// colour) and the main camera. The bare raylib loop draws exactly these.
/// </summary>
public sealed class SceneMeshes
{
    public readonly record struct Item(PrimitiveMesh Mesh, Matrix4x4 MeshToWorld, Color Color);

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

    /// <summary>Takes the meshes and camera of the running engine's current frame.</summary>
    public static SceneMeshes Capture()
    {
        var world = RenderWorld.Current;
        var camera = world.MainCamera ?? throw new InvalidOperationException("The scene has no main camera.");
        var items = new List<Item>();
        foreach (var r in world.MeshRenderers)
        {
            if (r is not MeshRenderer mr || !mr.isVisible) continue;
            items.Add(new Item(mr.mesh, mr.meshToWorldMatrix, mr.sharedMaterial?.color ?? Color.white));
        }
        var t = camera.transform;
        return new SceneMeshes(items, t.position, t.rotation, camera.orthographic, camera.orthographicSize,
            camera.fieldOfView, camera.backgroundColor);
    }

    /// <summary>
    /// Loads the game's scenes in a headless engine on <paramref name="dataDir"/> (so the level is the one that data
    /// folder is at), runs <paramref name="frames"/> frames on the virtual clock and takes the game scene's meshes.
    /// </summary>
    public static SceneMeshes FromGameScene(string dataDir, int frames = 180)
    {
        var previousLog = Debug.logHandler;
        Debug.logHandler = new ConsoleLogHandler { MinimumLevel = LogType.Error };
        try
        {
            using var host = new HeadlessHost(new HostOptions
            {
                DataPath = dataDir,
                Scenes = GameScenes.BuildList(),
                ScreenWidth = 540,
                ScreenHeight = 960,
            });
            if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1, 600))
                throw new InvalidOperationException("The game scene did not load.");
            host.StepFrames(frames);
            return Capture();
        }
        finally
        {
            Debug.logHandler = previousLog;
        }
    }
}
