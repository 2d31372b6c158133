using System.Numerics;
using RL = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Draws the 3D scene for every enabled camera in increasing depth: background, opaque meshes, see-through meshes back
/// to front, outlines, sprites and particles. Only what the engine lists as visible is drawn (enabled renderers on
/// active objects) and lies at least partly in the camera's view, so hidden renderers, inactive objects and meshes
/// outside the view never reach the GPU.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly MeshDrawer drawer = new();
    private readonly GpuTextures textures;
    private readonly Particles.ParticleDrawer particles = new();
    private Camera[] cameras = new Camera[4];

    // Opaque, plain-coloured meshes are drawn in one instanced call per mesh and surface pattern: mesh slots 0..7 are
    // the shapes, 8 + k the capsule proportions; each has one batch per pattern.
    private const int MeshSlots = 8 + 33;
    private static readonly int PatternCount = Enum.GetValues<SurfacePattern>().Length;
    private readonly Matrix4x4[][] batches = new Matrix4x4[MeshSlots * PatternCount][];
    private readonly int[] batchCounts = new int[MeshSlots * PatternCount];

    // The shadow map covers the room around the origin (rooms are about 36 units wide, floor at 0, back wall at z 5):
    // a fixed box, so shadows do not swim when the camera pans.
    private static readonly Vector3 ShadowCentre = new(0f, 9f, -2f);
    private const float ShadowHalfExtent = 31f;
    private const float ShadowDistance = 80f;
    private bool shadowDrawn;
    private int lastCasters;
    private double lastSignature;
    private DrawItem[] transparent = new DrawItem[64];
    private readonly Dictionary<Transform, Outline> outlineRoots = new();

    /// <summary>Times the shadow map has been drawn (it is drawn again only when a caster moved, appeared or went away).</summary>
    internal int ShadowMapsDrawn { get; private set; }

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        public float Depth;
    }

    public SceneRenderer(GpuTextures textures)
    {
        this.textures = textures;
    }

    public MeshDrawer Drawer => drawer;

    /// <summary>
    /// Draws every camera's view into frame buffer <paramref name="frameBuffer"/> (0: the window's); false when there is no
    /// camera (the game rectangle stays black).
    /// </summary>
    public bool Draw(GameViewport vp, uint frameBuffer = 0)
    {
        var world = RenderWorld.TryCurrent;
        if (world is null) return false;
        int count = SortedCameras(world);
        if (count > 0) DrawShadowMap(world, vp, frameBuffer);
        for (int i = 0; i < count; i++) DrawCamera(world, cameras[i], vp, first: i == 0);
        Array.Clear(cameras, 0, count);
        return count > 0;
    }

    /// <summary>
    /// The key light's depth of every opaque mesh that casts a shadow, into the shadow map. What lies far in front of
    /// the room (an object carried right in front of the camera) casts none.
    /// </summary>
    private void DrawShadowMap(RenderWorld world, GameViewport vp, uint frameBuffer)
    {
        if (!drawer.ShadowsAvailable)
        {
            drawer.SetShadow(Matrix4x4.Identity, enabled: false);
            return;
        }
        var dir = drawer.LightDirection;
        var eye = GlSpace.Point(ShadowCentre - dir * ShadowDistance);
        var target = GlSpace.Point(ShadowCentre);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var view = Matrix4x4.Transpose(Matrix4x4.CreateLookAt(eye, target, up));
        var projection = GlSpace.Orthographic(ShadowHalfExtent, 1f, 1f, ShadowDistance * 2f);
        drawer.SetShadow(projection * view, enabled: true);

        // The map is drawn again only when a caster moved, appeared or went away since the last one.
        var renderers = world.MeshRenderers;
        double signature = 0d;
        int casters = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr) continue;
            var m = mr.meshToWorldMatrix;
            if (!CastsShadow(mr, m)) continue;
            var shape = ShapeOf(mr.mesh);
            int slot = shape == MeshShape.Capsule ? 8 + drawer.Meshes.CapsuleSlot(mr.size) : (int)shape;
            Add(slot * PatternCount, GlSpace.Model(m));
            casters++;
            double w = casters * 0.618034;
            signature += w * (m.M41 + 3.1 * m.M42 + 7.3 * m.M43) + (w + 1.7) * (m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33) + slot * 0.0137;
        }
        if (shadowDrawn && casters == lastCasters && signature == lastSignature)
        {
            for (int slot = 0; slot < MeshSlots; slot++) batchCounts[slot * PatternCount] = 0;
            return;
        }
        shadowDrawn = true;
        ShadowMapsDrawn++;
        lastCasters = casters;
        lastSignature = signature;
        Rlgl.DisableScissorTest();
        drawer.BeginShadowPass(view, projection);
        for (int slot = 0; slot < MeshSlots; slot++)
        {
            int b = slot * PatternCount;
            int n = batchCounts[b];
            if (n == 0) continue;
            drawer.DrawDepthBatched(MeshOf(slot), batches[b], n);
            batchCounts[b] = 0;
        }
        drawer.EndShadowPass(frameBuffer);
        int windowH = RL.GetRenderHeight();
        Rlgl.Viewport(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
    }

    /// <summary>
    /// Whether a mesh is drawn into the shadow map: an opaque, lit mesh that casts shadows and stands in the room, not
    /// far in front of it (an object carried right in front of the camera casts none).
    /// <paramref name="meshToWorld"/> is the renderer's <see cref="MeshRenderer.meshToWorldMatrix"/>.
    /// </summary>
    internal static bool CastsShadow(MeshRenderer mr, in Matrix4x4 meshToWorld)
    {
        if (!mr.castShadows) return false;
        var mat = mr.sharedMaterial;
        if (mat is not null && (mat.isTransparent || mat.unlit)) return false;
        return meshToWorld.M43 >= ShadowCentre.Z - 22f;
    }

    private void Add(int batch, in Matrix4x4 instance)
    {
        ref var list = ref batches[batch];
        list ??= new Matrix4x4[64];
        int n = batchCounts[batch];
        if (n == list.Length) Array.Resize(ref list, n * 2);
        list[n] = instance;
        batchCounts[batch] = n + 1;
    }

    private ref readonly Raylib_cs.Mesh MeshOf(int slot)
        => ref slot >= 8 ? ref drawer.Meshes.Capsule(slot - 8, shell: false) : ref drawer.Meshes.Surface((MeshShape)slot);

    private int SortedCameras(RenderWorld world)
    {
        var list = world.ActiveCameras;
        if (cameras.Length < list.Count) cameras = new Camera[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Insertion sort by depth: there are one or two cameras.
            int j = n++;
            while (j > 0 && cameras[j - 1].depth > c.depth)
            {
                cameras[j] = cameras[j - 1];
                j--;
            }
            cameras[j] = c;
        }
        return n;
    }

    private void DrawCamera(RenderWorld world, Camera cam, GameViewport vp, bool first)
    {
        Rlgl.DrawRenderBatchActive();
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
            case CameraClearFlags.Skybox:
                RL.ClearBackground(Colors.ToRaylib(cam.backgroundColor.WithAlpha(1f)));
                break;
            case CameraClearFlags.Depth:
                ClearDepthOnly();
                break;
            default:
                if (first) ClearDepthOnly();
                break;
        }
        var t = cam.transform;
        var setup = new CameraSetup(t.position, t.rotation, cam.orthographic, cam.orthographicSize, cam.fieldOfView,
            cam.nearClipPlane, cam.farClipPlane);
        float aspect = vp.Width / (float)vp.Height;
        Rlgl.SetMatrixProjection(setup.Projection(aspect));
        Rlgl.SetMatrixModelView(setup.View());
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        drawer.SetView(t.forward);

        var viewMatrix = cam.worldToCameraMatrix;
        var volume = new ViewVolume(setup, aspect);
        var renderers = world.MeshRenderers;
        int transparentCount = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr) continue;
            var meshToWorld = mr.meshToWorldMatrix;
            if (!volume.MaySee(meshToWorld)) continue; // wholly outside the view: the GPU would only clip it away
            var mat = mr.sharedMaterial;
            if (mat is not null && mat.isTransparent)
            {
                if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparent.Length * 2);
                var centre = Vector3.Transform(mr.center, mr.transform.localToWorldMatrix);
                transparent[transparentCount++] = new DrawItem { Renderer = mr, Depth = Vector3.Transform(centre, viewMatrix).Z };
                continue;
            }
            if (!Batch(mr, meshToWorld)) DrawRenderer(mr);
        }
        FlushBatches();

        if (transparentCount > 0)
        {
            SortBackToFront(transparent, transparentCount);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++) DrawRenderer(transparent[i].Renderer);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Array.Clear(transparent, 0, transparentCount);
        }

        DrawOutlines(world, renderers, vp);
        DrawSprites(world, setup);
        particles.Draw(world.ParticleSystems, cam);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Queues a plain opaque mesh for its instanced draw; false when it needs a draw of its own.</summary>
    private bool Batch(MeshRenderer mr, in Matrix4x4 meshToWorld)
    {
        var mat = mr.sharedMaterial;
        if (mat is not null && (mat.unlit || mat.mainTexture is not null || mat.emission.r + mat.emission.g + mat.emission.b > 0f))
            return false;
        var kind = mr.mesh;
        if (kind is PrimitiveMesh.Plane or PrimitiveMesh.Quad) return false; // drawn two-sided
        var shape = ShapeOf(kind);
        int slot = shape == MeshShape.Capsule ? 8 + drawer.Meshes.CapsuleSlot(mr.size) : (int)shape;
        int pattern = Math.Clamp((int)mr.pattern, 0, PatternCount - 1);
        Add(slot * PatternCount + pattern, MeshDrawer.WithColor(GlSpace.Model(meshToWorld), mat?.color ?? Color.white));
        return true;
    }

    private void FlushBatches()
    {
        for (int b = 0; b < batches.Length; b++)
        {
            int n = batchCounts[b];
            if (n == 0) continue;
            int slot = b / PatternCount;
            drawer.SetBatchSurface(b % PatternCount, bevel: slot == (int)MeshShape.Box);
            drawer.DrawBatched(MeshOf(slot), batches[b], n);
            batchCounts[b] = 0;
        }
    }

    private void DrawRenderer(MeshRenderer mr)
    {
        var mat = mr.sharedMaterial;
        var color = mat?.color ?? Color.white;
        var emission = mat is null ? Vector3.Zero : new Vector3(mat.emission.r, mat.emission.g, mat.emission.b);
        var gpu = default(Raylib_cs.Texture2D);
        if (mat?.mainTexture is { } tex) textures.TryGet(tex, out gpu);
        var size = mr.size;
        var model = GlSpace.Model(mr.meshToWorldMatrix);
        bool twoSided = mr.mesh is PrimitiveMesh.Plane or PrimitiveMesh.Quad;
        drawer.SetSurface((int)mr.pattern, bevel: mr.mesh == PrimitiveMesh.Box);
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        drawer.Draw(SurfaceOf(mr.mesh, size, shell: false), model, Colors.ToRaylib(color), emission, mat?.unlit ?? false, gpu);
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private ref readonly Raylib_cs.Mesh SurfaceOf(PrimitiveMesh kind, Vector3 size, bool shell)
    {
        var shape = ShapeOf(kind);
        if (shape == MeshShape.Capsule) return ref drawer.Meshes.Capsule(drawer.Meshes.CapsuleSlot(size), shell);
        return ref shell ? ref drawer.Meshes.Shell(shape) : ref drawer.Meshes.Surface(shape);
    }

    public static MeshShape ShapeOf(PrimitiveMesh kind) => kind switch
    {
        PrimitiveMesh.Box => MeshShape.Box,
        PrimitiveMesh.Cylinder => MeshShape.Cylinder,
        PrimitiveMesh.Sphere => MeshShape.Sphere,
        PrimitiveMesh.Cone => MeshShape.Cone,
        PrimitiveMesh.Plane => MeshShape.Plane,
        PrimitiveMesh.Capsule => MeshShape.Capsule,
        PrimitiveMesh.Torus => MeshShape.Torus,
        PrimitiveMesh.Quad => MeshShape.Quad,
        _ => MeshShape.Box,
    };

    /// <summary>
    /// Outlines go around every visible mesh of the outlined object and its descendants. Drawn after all surfaces, as
    /// the far side of a shell pushed out along smoothed normals, tested against the scene's depth so they hug the
    /// visible body, and only outside the object's own pixels (marked first), so the outline of one part never crosses
    /// another; a dark rim outside the colour keeps light outlines readable over light rooms.
    /// </summary>
    private void DrawOutlines(RenderWorld world, IReadOnlyList<Renderer> renderers, GameViewport vp)
    {
        var outlines = world.ActiveOutlines;
        if (outlines.Count == 0) return;
        outlineRoots.Clear();
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            if (o.OutlineWidth <= 0f || o.OutlineColor.a <= 0f) continue;
            outlineRoots[o.transform] = o;
            if (o.needsUpdate) o.MarkRefreshed();
        }
        if (outlineRoots.Count == 0) return;

        // Width in reference pixels (1080 × 1920), never thinner than 3 pixels of a 540 × 960 window.
        float perRef = vp.Height / GameViewport.ReferenceHeight;
        float minimum = 6f * perRef;
        float rim = MathF.Max(1.5f, 3.5f * perRef);
        drawer.BeginOutlineMask();
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr || FindOutline(mr.transform) is null) continue;
            drawer.DrawOutlineMask(SurfaceOf(mr.mesh, mr.size, shell: false), GlSpace.Model(mr.meshToWorldMatrix));
        }
        drawer.BeginOutlines(vp.Width, vp.Height);
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer mr) continue;
            var o = FindOutline(mr.transform);
            if (o is null) continue;
            float width = MathF.Max(minimum, o.OutlineWidth * perRef);
            var model = GlSpace.Model(mr.meshToWorldMatrix);
            drawer.DrawOutline(SurfaceOf(mr.mesh, mr.size, shell: true), model, Colors.ToRaylib(o.OutlineColor), width, rim);
        }
        drawer.EndOutlines();
    }

    private Outline? FindOutline(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
            if (outlineRoots.TryGetValue(p, out var o)) return o;
        return null;
    }

    private void DrawSprites(RenderWorld world, in CameraSetup camera)
    {
        var sprites = world.SpriteRenderers;
        if (sprites.Count == 0) return;
        _ = camera;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < sprites.Count; i++)
        {
            if (sprites[i] is not SpriteRenderer sr || sr.sprite is not { } sprite) continue;
            var c = sr.color;
            if (c.a <= 0f) continue;
            uint texId = 0;
            Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
            float w = 1f, h = 1f;
            if (sprite.texture is { } tex && textures.TryGet(tex, out var gpu))
            {
                texId = gpu.Id;
                var r = sprite.rect;
                uv0 = new Vector2(r.x / (float)tex.width, r.y / (float)tex.height);
                uv1 = new Vector2((r.x + r.width) / (float)tex.width, (r.y + r.height) / (float)tex.height);
                w = r.width / sprite.pixelsPerUnit;
                h = r.height / sprite.pixelsPerUnit;
            }
            if (sr.flipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
            if (sr.flipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
            var m = sr.transform.localToWorldMatrix;
            float px = -sprite.pivot.X * w, py = -sprite.pivot.Y * h;
            var bl = GlSpace.Point(Vector3.Transform(new Vector3(px, py, 0f), m));
            var tl = GlSpace.Point(Vector3.Transform(new Vector3(px, py + h, 0f), m));
            var tr = GlSpace.Point(Vector3.Transform(new Vector3(px + w, py + h, 0f), m));
            var br = GlSpace.Point(Vector3.Transform(new Vector3(px + w, py, 0f), m));
            var col = Colors.ToRaylib(c);
            Rlgl.SetTexture(texId == 0 ? Rlgl.GetTextureIdDefault() : texId);
            Rlgl.Begin((int)Raylib_cs.DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(uv0.X, uv1.Y); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(uv0.X, uv0.Y); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(uv1.X, uv0.Y); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(uv1.X, uv1.Y); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Farthest first; an insertion sort, since the list is short and nearly sorted from frame to frame.</summary>
    private static void SortBackToFront(DrawItem[] items, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var item = items[i];
            int j = i - 1;
            while (j >= 0 && items[j].Depth < item.Depth)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    private static void ClearDepthOnly()
    {
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    public void Dispose()
    {
        particles.Dispose();
        drawer.Dispose();
    }
}
