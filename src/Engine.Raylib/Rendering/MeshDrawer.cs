using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Draws primitive meshes with the lit surface shader, their shadow depth and their outline shells. Owns the GPU
/// meshes, the shaders, one material per shader and the shadow map; nothing is allocated per draw.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>Texels along each side of the shadow map.</summary>
    public const int ShadowSize = 1024;

    /// <summary>
    /// First of the four vertex attribute locations of the instanced shaders' matrix (as written in their sources): past
    /// every attribute raylib gives a mesh (0-7), within the 16 that OpenGL 3.3 guarantees.
    /// </summary>
    public const int InstanceMatrixLocation = 12;

    /// <summary>A texture unit no material map uses (raylib binds map k to unit k, of 12 maps).</summary>
    private const int UnusedTextureUnit = 15;

    private readonly MeshLibrary meshes;
    private readonly Shader litShader;
    private readonly Shader batchShader;
    private Raylib_cs.Material batchMaterial;
    private readonly int[] batchLightLocs = new int[4];
    private readonly SurfaceLocations litLocs, batchLocs;
    private readonly Shader depthShader, depthBatchShader;
    private Raylib_cs.Material depthMaterial, depthBatchMaterial;
    private readonly uint shadowFbo;
    private readonly Raylib_cs.Texture2D shadowTexture;
    private int lastPattern = -1;
    private float lastBevel = -1f;
    private readonly Shader outlineShader;
    private Raylib_cs.Material litMaterial;
    private Raylib_cs.Material outlineMaterial;
    private readonly Raylib_cs.Texture2D defaultTexture;
    private readonly int lightDirLoc, lightColorLoc, ambientSkyLoc, ambientGroundLoc, emissionLoc, unlitLoc;
    private Vector3 lastEmission;
    private float lastUnlit;
    private readonly int viewportSizeLoc, widthLoc;
    private bool disposed;

    public MeshDrawer()
    {
        meshes = new MeshLibrary();
        litShader = RL.LoadShaderFromMemory(ShaderSources.LitVertex, ShaderSources.LitFragment);
        outlineShader = RL.LoadShaderFromMemory(ShaderSources.OutlineVertex, ShaderSources.OutlineFragment);
        batchShader = RL.LoadShaderFromMemory(ShaderSources.LitInstancedVertex, ShaderSources.LitInstancedFragment);
        if (!RL.IsShaderValid(litShader) || !RL.IsShaderValid(outlineShader) || !RL.IsShaderValid(batchShader))
            throw new InvalidOperationException("The scene shaders did not compile on this OpenGL driver (GLSL 3.30 is needed).");
        lightDirLoc = RL.GetShaderLocation(litShader, "lightDir");
        lightColorLoc = RL.GetShaderLocation(litShader, "lightColor");
        ambientSkyLoc = RL.GetShaderLocation(litShader, "ambientSky");
        ambientGroundLoc = RL.GetShaderLocation(litShader, "ambientGround");
        emissionLoc = RL.GetShaderLocation(litShader, "emission");
        unlitLoc = RL.GetShaderLocation(litShader, "unlit");
        RL.SetShaderValue(litShader, emissionLoc, Vector3.Zero, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, unlitLoc, 0f, ShaderUniformDataType.Float);
        viewportSizeLoc = RL.GetShaderLocation(outlineShader, "viewportSize");
        widthLoc = RL.GetShaderLocation(outlineShader, "widthPixels");
        // raylib feeds instance matrices to the attribute at the model-matrix location, and it does so by re-pointing that
        // location (and the next three) of the mesh's own vertex array at a buffer it deletes after the draw. Left to the
        // linker the matrix lands on a mesh attribute (the depth shader's took locations 1-4: texture coordinates and
        // normals), which then read garbage in every later draw of that mesh; the shaders pin it clear of them all.
        batchShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(batchShader, "instanceTransform");
        batchLightLocs[0] = RL.GetShaderLocation(batchShader, "lightDir");
        batchLightLocs[1] = RL.GetShaderLocation(batchShader, "lightColor");
        batchLightLocs[2] = RL.GetShaderLocation(batchShader, "ambientSky");
        batchLightLocs[3] = RL.GetShaderLocation(batchShader, "ambientGround");
        litLocs = SurfaceLocations.Of(litShader);
        batchLocs = SurfaceLocations.Of(batchShader);

        depthShader = RL.LoadShaderFromMemory(ShaderSources.DepthVertex, ShaderSources.DepthFragment);
        depthBatchShader = RL.LoadShaderFromMemory(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment);
        if (!RL.IsShaderValid(depthShader) || !RL.IsShaderValid(depthBatchShader))
            throw new InvalidOperationException("The shadow shaders did not compile on this OpenGL driver (GLSL 3.30 is needed).");
        depthBatchShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(depthBatchShader, "instanceTransform");
        if (batchShader.Locs[(int)ShaderLocationIndex.MatrixModel] != InstanceMatrixLocation || depthBatchShader.Locs[(int)ShaderLocationIndex.MatrixModel] != InstanceMatrixLocation)
            throw new InvalidOperationException("The instanced scene shaders did not take their instance matrix at attribute " + InstanceMatrixLocation + ".");
        depthMaterial = RL.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        depthBatchMaterial = RL.LoadMaterialDefault();
        depthBatchMaterial.Shader = depthBatchShader;

        // The shadow map: a depth texture of its own frame buffer, sampled by the lit shaders through a spare map slot.
        shadowFbo = Rlgl.LoadFramebuffer();
        uint depthId = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(shadowFbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        ShadowsAvailable = shadowFbo != 0 && depthId != 0 && Rlgl.FramebufferComplete(shadowFbo) && GlDepthCompare.Enable(depthId);
        shadowTexture = new Raylib_cs.Texture2D { Id = depthId, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
        if (depthId != 0)
        {
            Rlgl.TextureParameters(depthId, 0x2802, 0x812F); // wrap S: clamp to edge
            Rlgl.TextureParameters(depthId, 0x2803, 0x812F); // wrap T: clamp to edge
        }
        if (!ShadowsAvailable) Debug.LogWarning("Scene renderer: no shadow map on this OpenGL driver; rooms are lit without shadows.");

        batchMaterial = RL.LoadMaterialDefault();
        batchMaterial.Shader = batchShader;
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        defaultTexture = litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        if (ShadowsAvailable)
        {
            litShader.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(litShader, "shadowMap");
            batchShader.Locs[(int)ShaderLocationIndex.MapMetalness] = RL.GetShaderLocation(batchShader, "shadowMap");
            litMaterial.Shader = litShader;
            batchMaterial.Shader = batchShader;
            litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexture;
            batchMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = shadowTexture;
        }
        else
        {
            // The shadow sampler must not share a texture unit with the colour texture, even when it is never read.
            RL.SetShaderValue(litShader, RL.GetShaderLocation(litShader, "shadowMap"), UnusedTextureUnit, ShaderUniformDataType.Int);
            RL.SetShaderValue(batchShader, RL.GetShaderLocation(batchShader, "shadowMap"), UnusedTextureUnit, ShaderUniformDataType.Int);
        }
        SetShadow(Matrix4x4.Identity, enabled: false);
        outlineMaterial = RL.LoadMaterialDefault();
        outlineMaterial.Shader = outlineShader;
        // A warm key light from the upper left front (the walls face the camera and take it well), a cool sky fill from
        // above and a warm bounce from the floor.
        SetLight(new Vector3(0.3f, -0.65f, 0.7f), new Vector3(0.74f, 0.69f, 0.60f),
            new Vector3(0.44f, 0.47f, 0.53f), new Vector3(0.33f, 0.30f, 0.27f));
    }

    /// <summary>
    /// Sets the directional light (<paramref name="worldDirection"/>: where the light travels, in the engine's world) and
    /// the ambient light from above and below.
    /// </summary>
    public void SetLight(Vector3 worldDirection, Vector3 color, Vector3 ambientSky, Vector3 ambientGround)
    {
        LightDirection = worldDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(worldDirection) : -Vector3.UnitY;
        var d = GlSpace.Direction(worldDirection);
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        RL.SetShaderValue(litShader, lightDirLoc, d, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, ambientSkyLoc, ambientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(litShader, ambientGroundLoc, ambientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(batchShader, batchLightLocs[0], d, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(batchShader, batchLightLocs[1], color, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(batchShader, batchLightLocs[2], ambientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(batchShader, batchLightLocs[3], ambientGround, ShaderUniformDataType.Vec3);
    }

    /// <summary>Where the key light travels, in the engine's world (normalised).</summary>
    public Vector3 LightDirection { get; private set; }

    /// <summary>Whether the driver gave a shadow map frame buffer.</summary>
    public bool ShadowsAvailable { get; }

    /// <summary>Tells the lit shaders the light's view-projection (GL space) of the shadow map, or that there is none.</summary>
    public void SetShadow(in Matrix4x4 lightViewProjection, bool enabled)
    {
        float texel = enabled && ShadowsAvailable ? 1f / ShadowSize : 0f;
        RL.SetShaderValueMatrix(litShader, litLocs.LightVP, lightViewProjection);
        RL.SetShaderValue(litShader, litLocs.ShadowTexel, texel, ShaderUniformDataType.Float);
        RL.SetShaderValueMatrix(batchShader, batchLocs.LightVP, lightViewProjection);
        RL.SetShaderValue(batchShader, batchLocs.ShadowTexel, texel, ShaderUniformDataType.Float);
    }

    /// <summary>The direction the camera looks (engine world), for highlights.</summary>
    public void SetView(Vector3 worldForward)
    {
        var d = GlSpace.Direction(worldForward);
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitZ;
        RL.SetShaderValue(litShader, litLocs.ViewDir, d, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(batchShader, batchLocs.ViewDir, d, ShaderUniformDataType.Vec3);
    }

    /// <summary>Renders into the shadow map from now on, with the light's view and projection (raylib layout).</summary>
    public void BeginShadowPass(in Matrix4x4 lightView, in Matrix4x4 lightProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.SetMatrixProjection(lightProjection);
        Rlgl.SetMatrixModelView(lightView);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    public void DrawDepth(in Mesh mesh, in Matrix4x4 model) => RL.DrawMesh(mesh, depthMaterial, model);

    public void DrawDepthBatched(in Mesh mesh, Matrix4x4[] instances, int count)
    {
        if (count <= 0) return;
        fixed (Matrix4x4* p = instances) RL.DrawMeshInstanced(mesh, depthBatchMaterial, p, count);
    }

    /// <summary>Ends the shadow pass; drawing goes on into frame buffer <paramref name="target"/> (0: the window).</summary>
    public void EndShadowPass(uint target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target != 0) Rlgl.EnableFramebuffer(target);
        else Rlgl.DisableFramebuffer();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The material look of the next batched draw: pattern (see SurfacePattern) and rounded box edges.</summary>
    public void SetBatchSurface(int pattern, bool bevel)
    {
        RL.SetShaderValue(batchShader, batchLocs.Pattern, pattern, ShaderUniformDataType.Int);
        RL.SetShaderValue(batchShader, batchLocs.Bevel, bevel ? 1f : 0f, ShaderUniformDataType.Float);
    }

    /// <summary>The material look of the next single draw.</summary>
    public void SetSurface(int pattern, bool bevel)
    {
        if (pattern != lastPattern)
        {
            lastPattern = pattern;
            RL.SetShaderValue(litShader, litLocs.Pattern, pattern, ShaderUniformDataType.Int);
        }
        float b = bevel ? 1f : 0f;
        if (b != lastBevel)
        {
            lastBevel = b;
            RL.SetShaderValue(litShader, litLocs.Bevel, b, ShaderUniformDataType.Float);
        }
    }

    private readonly record struct SurfaceLocations(int ViewDir, int LightVP, int ShadowTexel, int Pattern, int Bevel)
    {
        public static SurfaceLocations Of(Shader s) => new(RL.GetShaderLocation(s, "viewDir"), RL.GetShaderLocation(s, "lightVP"),
            RL.GetShaderLocation(s, "shadowTexel"), RL.GetShaderLocation(s, "pattern"), RL.GetShaderLocation(s, "bevel"));
    }

    /// <summary>
    /// Packs a colour into the unused bottom row of a raylib model matrix, for <see cref="DrawBatched"/>.
    /// </summary>
    public static Matrix4x4 WithColor(Matrix4x4 model, Color color)
    {
        model.M41 = color.r;
        model.M42 = color.g;
        model.M43 = color.b;
        model.M44 = color.a;
        return model;
    }

    /// <summary>Draws many copies of a lit mesh in one call; each matrix carries its colour (<see cref="WithColor"/>).</summary>
    public void DrawBatched(in Mesh mesh, Matrix4x4[] instances, int count)
    {
        if (count <= 0) return;
        fixed (Matrix4x4* p = instances) RL.DrawMeshInstanced(mesh, batchMaterial, p, count);
    }

    public MeshLibrary Meshes => meshes;

    /// <summary>Draws a lit mesh. <paramref name="model"/> is in raylib form (see <see cref="GlSpace.Model"/>).</summary>
    public void Draw(MeshShape shape, in Matrix4x4 model, Raylib_cs.Color color) => Draw(meshes.Surface(shape), model, color, Vector3.Zero, false, default(Raylib_cs.Texture2D));

    /// <summary>
    /// Draws <paramref name="mesh"/> lit (or flat when <paramref name="unlit"/>), with light of its own added and an
    /// optional texture (id 0: none).
    /// </summary>
    public void Draw(in Mesh mesh, in Matrix4x4 model, Raylib_cs.Color color, Vector3 emission, bool unlit, Raylib_cs.Texture2D texture)
    {
        if (emission != lastEmission)
        {
            lastEmission = emission;
            RL.SetShaderValue(litShader, emissionLoc, emission, ShaderUniformDataType.Vec3);
        }
        float u = unlit ? 1f : 0f;
        if (u != lastUnlit)
        {
            lastUnlit = u;
            RL.SetShaderValue(litShader, unlitLoc, u, ShaderUniformDataType.Float);
        }
        ref var map = ref litMaterial.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = color;
        map.Texture = texture.Id != 0 ? texture : defaultTexture;
        RL.DrawMesh(mesh, litMaterial, model);
    }

    /// <summary>
    /// Starts marking where the outlined bodies are (<see cref="DrawOutlineMask"/>), whatever hides them: their
    /// outlines are then drawn only around them, never across them.
    /// </summary>
    public void BeginOutlineMask()
    {
        Rlgl.DrawRenderBatchActive();
        GlStencil.BeginMarking();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.DisableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Marks the pixels of a body whose outline is drawn next.</summary>
    public void DrawOutlineMask(in Mesh mesh, in Matrix4x4 model) => RL.DrawMesh(mesh, depthMaterial, model);

    /// <summary>Prepares the outline pass for a viewport of the given size in pixels.</summary>
    public void BeginOutlines(int viewportWidth, int viewportHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        GlStencil.DrawOutsideMarks();
        var size = new Vector2(viewportWidth, viewportHeight);
        RL.SetShaderValue(outlineShader, viewportSizeLoc, size, ShaderUniformDataType.Vec2);
        Rlgl.DisableDepthMask();
        Rlgl.SetCullFace(0); // cull front faces: only the shell's far side shows, as a rim around the body
    }

    /// <summary>
    /// Draws an outline of <paramref name="widthPixels"/> around a mesh, inside a thin dark rim so that it reads over
    /// light and dark surroundings alike.
    /// </summary>
    public void DrawOutline(in Mesh shell, in Matrix4x4 model, Raylib_cs.Color color, float widthPixels, float rimPixels)
    {
        if (rimPixels > 0f)
        {
            RL.SetShaderValue(outlineShader, widthLoc, widthPixels + rimPixels, ShaderUniformDataType.Float);
            outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(20, 20, 24, 200);
            RL.DrawMesh(shell, outlineMaterial, model);
        }
        RL.SetShaderValue(outlineShader, widthLoc, widthPixels, ShaderUniformDataType.Float);
        outlineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        RL.DrawMesh(shell, outlineMaterial, model);
    }

    public void EndOutlines()
    {
        Rlgl.DrawRenderBatchActive();
        GlStencil.End();
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        meshes.Dispose();
        // The materials' maps were allocated by raylib; the shaders are unloaded separately so the default shader stays.
        RL.MemFree(litMaterial.Maps);
        RL.MemFree(outlineMaterial.Maps);
        RL.MemFree(batchMaterial.Maps);
        RL.MemFree(depthMaterial.Maps);
        RL.MemFree(depthBatchMaterial.Maps);
        RL.UnloadShader(depthShader);
        RL.UnloadShader(depthBatchShader);
        if (shadowTexture.Id != 0) Rlgl.UnloadTexture(shadowTexture.Id);
        if (shadowFbo != 0) Rlgl.UnloadFramebuffer(shadowFbo);
        RL.UnloadShader(batchShader);
        RL.UnloadShader(litShader);
        RL.UnloadShader(outlineShader);
    }
}
