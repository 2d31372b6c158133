using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidrel.Engine;
using RL = Raylib_cs.Raylib;
using EngineColor = Tidrel.Engine.Color;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The anchor of the window figures: raylib alone, in a window of the same size and with the same flags as the game's
/// (4x multisampling, vsync and 60 frames per second), drawing the meshes of the game scene one model draw each with
/// raylib's default shader. No engine, no UI, no game code: what the frame costs when nothing but the meshes is drawn.
/// </summary>
public static class BareRaylibLoop
{
    /// <summary>Runs <paramref name="frames"/> frames (after <paramref name="warmup"/>) and returns their times.</summary>
    public static FrameTimeline Run(SceneMeshes scene, int frames, int warmup = 60, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.VSyncHint;
        if (Environment.GetEnvironmentVariable("NOMSAA") is null) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(width, height, "Tidrel bare raylib loop");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("No window could be opened (no display or no OpenGL 3.3).");
        var models = new Dictionary<PrimitiveMesh, Model>();
        try
        {
            RL.SetTargetFPS(60);
            foreach (var kind in Enum.GetValues<PrimitiveMesh>()) models[kind] = RL.LoadModelFromMesh(Generate(kind));
            var draws = new (Model Model, Matrix4x4 Transform, Raylib_cs.Color Tint)[scene.Items.Count];
            for (int i = 0; i < draws.Length; i++)
            {
                var item = scene.Items[i];
                draws[i] = (models[item.Mesh], GlModel(Offset(item.Mesh) * item.MeshToWorld), Tint(item.Color));
            }
            var camera = Camera(scene);
            var background = Tint(scene.Background);
            var timeline = new FrameTimeline(frames);
            for (int frame = 0; frame < warmup + frames && !RL.WindowShouldClose(); frame++)
            {
                if (frame == warmup) timeline.Restart();
                timeline.FrameStarted(Stopwatch.GetTimestamp());
                RL.BeginDrawing();
                RL.ClearBackground(background);
                RL.BeginMode3D(camera);
                for (int i = 0; i < draws.Length; i++)
                {
                    var model = draws[i].Model;
                    model.Transform = draws[i].Transform;
                    RL.DrawModel(model, Vector3.Zero, 1f, draws[i].Tint);
                }
                RL.EndMode3D();
                long t = Stopwatch.GetTimestamp();
                RL.EndDrawing();
                timeline.Presented(Stopwatch.GetTimestamp() - t);
            }
            // Closes the last frame.
            timeline.FrameStarted(Stopwatch.GetTimestamp());
            return timeline;
        }
        finally
        {
            foreach (var m in models.Values) RL.UnloadModel(m);
            RL.CloseWindow();
        }
    }

    private static Mesh Generate(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => RL.GenMeshSphere(0.5f, 10, 16),
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => RL.GenMeshCylinder(0.5f, 1f, 16),
        PrimitiveMesh.Cone => RL.GenMeshCone(0.5f, 1f, 16),
        PrimitiveMesh.Plane or PrimitiveMesh.Quad => RL.GenMeshPlane(1f, 1f, 1, 1),
        PrimitiveMesh.Torus => RL.GenMeshTorus(0.25f, 1f, 16, 16),
        _ => RL.GenMeshCube(1f, 1f, 1f),
    };

    /// <summary>raylib's cylinder and cone stand on their base; the engine's are centred.</summary>
    private static Matrix4x4 Offset(PrimitiveMesh kind)
        => kind is PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule or PrimitiveMesh.Cone
            ? Matrix4x4.CreateTranslation(0f, -0.5f, 0f)
            : Matrix4x4.Identity;

    /// <summary>
    /// The engine's world is left-handed with row-vector matrices; raylib's is right-handed with column vectors. A
    /// point (x, y, z) is (x, y, -z) for raylib: the matrix is mirrored on both sides, then transposed.
    /// </summary>
    private static Matrix4x4 GlModel(Matrix4x4 m)
    {
        var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
        return Matrix4x4.Transpose(mirror * m * mirror);
    }

    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static Camera3D Camera(SceneMeshes scene)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, scene.CameraRotation);
        var up = Vector3.Transform(Vector3.UnitY, scene.CameraRotation);
        return new Camera3D
        {
            Position = Gl(scene.CameraPosition),
            Target = Gl(scene.CameraPosition + forward),
            Up = Gl(up),
            FovY = scene.Orthographic ? 2f * scene.OrthographicSize : scene.FieldOfView,
            Projection = scene.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
    }

    private static Raylib_cs.Color Tint(EngineColor c)
        => new((byte)Math.Clamp(c.r * 255f, 0f, 255f), (byte)Math.Clamp(c.g * 255f, 0f, 255f),
            (byte)Math.Clamp(c.b * 255f, 0f, 255f), (byte)Math.Clamp(c.a * 255f, 0f, 255f));
}
