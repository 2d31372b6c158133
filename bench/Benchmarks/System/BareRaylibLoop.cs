using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tidrel.Engine;
using RL = Raylib_cs.Raylib;
using EngineColor = Tidrel.Engine.Color;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The anchor of the window figures: raylib alone, in a window of the same size and with the same flags as the game's
/// (vsync and 60 frames per second, no multisampling), drawing the meshes of the game scene with the same lighting and
/// shadow passes as the game's renderer (its shaders: a depth pass of the meshes the renderer casts shadows with into a
/// 1024² comparing shadow map from the key light, then, of the meshes in the camera's view, into the renderer's
/// off-screen frame, the lit surface with the soft shadow, sky/ground fill, rounded box edges and the surface patterns,
/// and that frame to the window through its edge smoothing pass), one mesh draw each, all passes in every frame.
/// No engine, no UI, no game code: what the frame costs when nothing but the lit meshes is drawn.
/// </summary>
public static class BareRaylibLoop
{
    /// <summary>Runs <paramref name="frames"/> frames (after <paramref name="warmup"/>) and returns their times.</summary>
    public static FrameTimeline Run(SceneMeshes scene, int frames, int warmup = 60, int width = 540, int height = 960)
    {
        ArgumentNullException.ThrowIfNull(scene);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, "Tidrel bare raylib loop");
        if (!RL.IsWindowReady()) throw new InvalidOperationException("No window could be opened (no display or no OpenGL 3.3).");
        var meshes = new Dictionary<PrimitiveMesh, Mesh>();
        using var passes = new LitPasses();
        using var target = new Tidrel.Engine.Raylib.Rendering.SceneTarget();
        try
        {
            RL.SetTargetFPS(60);
            foreach (var kind in Enum.GetValues<PrimitiveMesh>()) meshes[kind] = Generate(kind);
            var lit = new List<(Mesh Mesh, Matrix4x4 Transform, Raylib_cs.Color Tint, int Pattern, bool Bevel)>();
            var casters = new List<(Mesh Mesh, Matrix4x4 Transform)>();
            foreach (var item in scene.Items)
            {
                var mesh = meshes[item.Mesh];
                var transform = GlModel(Offset(item.Mesh) * item.MeshToWorld);
                if (item.InView) lit.Add((mesh, transform, Tint(item.Color), (int)item.Pattern, item.Mesh == PrimitiveMesh.Box));
                if (item.CastsShadow) casters.Add((mesh, transform));
            }
            var draws = lit.ToArray();
            var depthDraws = casters.ToArray();
            var camera = Camera(scene);
            var background = Tint(scene.Background);
            var forward = Gl(Vector3.Transform(Vector3.UnitZ, scene.CameraRotation));
            var timeline = new FrameTimeline(frames);
            for (int frame = 0; frame < warmup + frames && !RL.WindowShouldClose(); frame++)
            {
                if (frame == warmup) timeline.Restart();
                timeline.FrameStarted(Stopwatch.GetTimestamp());
                RL.BeginDrawing();
                target.Begin(width, height);
                passes.BeginShadow();
                for (int i = 0; i < depthDraws.Length; i++) passes.DrawDepth(depthDraws[i].Mesh, depthDraws[i].Transform);
                passes.EndShadow(width, height, target.Framebuffer);
                RL.ClearBackground(background);
                RL.BeginMode3D(camera);
                passes.BeginLit(forward);
                for (int i = 0; i < draws.Length; i++) passes.DrawLit(draws[i].Mesh, draws[i].Transform, draws[i].Tint, draws[i].Pattern, draws[i].Bevel);
                RL.EndMode3D();
                target.End();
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
            foreach (var m in meshes.Values) RL.UnloadMesh(m);
            passes.Dispose();
            RL.CloseWindow();
        }
    }

    /// <summary>The renderer's shaders and shadow map, driven by plain raylib calls.</summary>
    private sealed unsafe class LitPasses : IDisposable
    {
        private const int Size = 1024;
        private static readonly Vector3 Centre = new(0f, 9f, -2f);
        private readonly Shader lit, depth;
        private Raylib_cs.Material litMaterial, depthMaterial;
        private readonly uint fbo, depthTexture;
        private readonly int patternLoc, bevelLoc, viewLoc;
        private readonly Matrix4x4 lightView, lightProjection;
        private bool disposed;

        public LitPasses()
        {
            lit = RL.LoadShaderFromMemory(Tidrel.Engine.Raylib.Rendering.ShaderSources.LitVertex, Tidrel.Engine.Raylib.Rendering.ShaderSources.LitFragment);
            depth = RL.LoadShaderFromMemory(Tidrel.Engine.Raylib.Rendering.ShaderSources.DepthVertex, Tidrel.Engine.Raylib.Rendering.ShaderSources.DepthFragment);
            fbo = Rlgl.LoadFramebuffer();
            depthTexture = Rlgl.LoadTextureDepth(Size, Size, false);
            Rlgl.FramebufferAttach(fbo, depthTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Tidrel.Engine.Raylib.Rendering.GlDepthCompare.Enable(depthTexture))
                throw new InvalidOperationException("The shadow map's depth comparison cannot be set through libGL.");
            litMaterial = RL.LoadMaterialDefault();
            depthMaterial = RL.LoadMaterialDefault();
            lit.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(lit, "shadowMap");
            litMaterial.Shader = lit;
            depthMaterial.Shader = depth;
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = new Raylib_cs.Texture2D { Id = depthTexture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var dir = Vector3.Normalize(new Vector3(0.3f, -0.65f, 0.7f));
            Set("lightDir", Gl(dir));
            Set("lightColor", new Vector3(0.74f, 0.69f, 0.60f));
            Set("ambientSky", new Vector3(0.44f, 0.47f, 0.53f));
            Set("ambientGround", new Vector3(0.33f, 0.30f, 0.27f));
            RL.SetShaderValue(lit, RL.GetShaderLocation(lit, "emission"), Vector3.Zero, ShaderUniformDataType.Vec3);
            RL.SetShaderValue(lit, RL.GetShaderLocation(lit, "unlit"), 0f, ShaderUniformDataType.Float);
            RL.SetShaderValue(lit, RL.GetShaderLocation(lit, "shadowTexel"), 1f / Size, ShaderUniformDataType.Float);
            patternLoc = RL.GetShaderLocation(lit, "pattern");
            bevelLoc = RL.GetShaderLocation(lit, "bevel");
            viewLoc = RL.GetShaderLocation(lit, "viewDir");
            lightView = Matrix4x4.Transpose(Matrix4x4.CreateLookAt(Gl(Centre - dir * 80f), Gl(Centre), Vector3.UnitY));
            lightProjection = Tidrel.Engine.Raylib.Rendering.GlSpace.Orthographic(31f, 1f, 1f, 160f);
            RL.SetShaderValueMatrix(lit, RL.GetShaderLocation(lit, "lightVP"), lightProjection * lightView);
        }

        private void Set(string name, Vector3 v) => RL.SetShaderValue(lit, RL.GetShaderLocation(lit, name), v, ShaderUniformDataType.Vec3);

        public void BeginShadow()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, Size, Size);
            Rlgl.ClearScreenBuffers();
            Rlgl.MatrixMode(0x1701); // projection
            Rlgl.PushMatrix();
            Rlgl.SetMatrixProjection(lightProjection);
            Rlgl.SetMatrixModelView(lightView);
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
        }

        public void DrawDepth(in Mesh mesh, in Matrix4x4 model) => RL.DrawMesh(mesh, depthMaterial, model);

        public void EndShadow(int width, int height, uint target)
        {
            Rlgl.DrawRenderBatchActive();
            if (target != 0) Rlgl.EnableFramebuffer(target);
            else Rlgl.DisableFramebuffer();
            Rlgl.MatrixMode(0x1701);
            Rlgl.PopMatrix();
            Rlgl.MatrixMode(0x1700); // model-view
            Rlgl.EnableBackfaceCulling();
            Rlgl.Viewport(0, 0, width, height);
        }

        public void BeginLit(Vector3 viewForward) => RL.SetShaderValue(lit, viewLoc, viewForward, ShaderUniformDataType.Vec3);

        public void DrawLit(in Mesh mesh, in Matrix4x4 model, Raylib_cs.Color tint, int pattern, bool bevel)
        {
            RL.SetShaderValue(lit, patternLoc, pattern, ShaderUniformDataType.Int);
            RL.SetShaderValue(lit, bevelLoc, bevel ? 1f : 0f, ShaderUniformDataType.Float);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
            RL.DrawMesh(mesh, litMaterial, model);
        }

        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            RL.MemFree(litMaterial.Maps);
            RL.MemFree(depthMaterial.Maps);
            RL.UnloadShader(lit);
            RL.UnloadShader(depth);
            Rlgl.UnloadTexture(depthTexture);
            Rlgl.UnloadFramebuffer(fbo);
        }
    }

    private static Mesh Generate(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Sphere => RL.GenMeshSphere(0.5f, 10, 16),
        PrimitiveMesh.Cylinder or PrimitiveMesh.Capsule => RL.GenMeshCylinder(0.5f, 1f, 16),
        PrimitiveMesh.Cone => RL.GenMeshCone(0.5f, 1f, 16),
        PrimitiveMesh.Plane or PrimitiveMesh.Quad => RL.GenMeshPlane(1f, 1f, 1, 1),
        PrimitiveMesh.Torus => RL.GenMeshTorus(0.43f, 1f, 16, 10), // the renderer's ring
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
