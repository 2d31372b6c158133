using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Draws primitive meshes with the lit surface shader and their outline shells. Owns the GPU meshes, the two shaders and
/// one material per shader; nothing is allocated per draw.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    private readonly MeshLibrary meshes;
    private readonly Shader litShader;
    private readonly Shader batchShader;
    private Raylib_cs.Material batchMaterial;
    private readonly int[] batchLightLocs = new int[4];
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
        // raylib feeds instance matrices to the attribute at the model-matrix location.
        batchShader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(batchShader, "instanceTransform");
        batchLightLocs[0] = RL.GetShaderLocation(batchShader, "lightDir");
        batchLightLocs[1] = RL.GetShaderLocation(batchShader, "lightColor");
        batchLightLocs[2] = RL.GetShaderLocation(batchShader, "ambientSky");
        batchLightLocs[3] = RL.GetShaderLocation(batchShader, "ambientGround");
        batchMaterial = RL.LoadMaterialDefault();
        batchMaterial.Shader = batchShader;
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = litShader;
        defaultTexture = litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture;
        outlineMaterial = RL.LoadMaterialDefault();
        outlineMaterial.Shader = outlineShader;
        SetLight(new Vector3(0.35f, -0.8f, 0.45f), new Vector3(0.62f, 0.60f, 0.56f),
            new Vector3(0.50f, 0.52f, 0.56f), new Vector3(0.34f, 0.32f, 0.30f));
    }

    /// <summary>
    /// Sets the directional light (<paramref name="worldDirection"/>: where the light travels, in the engine's world) and
    /// the ambient light from above and below.
    /// </summary>
    public void SetLight(Vector3 worldDirection, Vector3 color, Vector3 ambientSky, Vector3 ambientGround)
    {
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

    /// <summary>Prepares the outline pass for a viewport of the given size in pixels.</summary>
    public void BeginOutlines(int viewportWidth, int viewportHeight)
    {
        Rlgl.DrawRenderBatchActive();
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
        RL.UnloadShader(batchShader);
        RL.UnloadShader(litShader);
        RL.UnloadShader(outlineShader);
    }
}
