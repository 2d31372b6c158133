using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// The frame's scene is drawn into an off-screen colour texture of the window's size (with a depth and stencil buffer)
/// instead of a multisampled back buffer, then copied to the window through an edge-smoothing pass: where the
/// brightness changes sharply between neighbouring pixels, the pixel is blended along the edge, so slanted edges get
/// intermediate shades as multisampling gave them, for about one full-screen pass of a few texture reads (a software
/// rasteriser spends far more on four samples a pixel). Flat areas are copied as they are.
/// When the driver gives no such frame buffer the scene is drawn straight into the window, without smoothing.
/// </summary>
internal sealed unsafe partial class SceneTarget : IDisposable
{
    private const int GlFramebuffer = 0x8D40;
    private const int GlRenderbuffer = 0x8D41;
    private const int GlDepth24Stencil8 = 0x88F0;
    private const int GlDepthStencilAttachment = 0x821A;

    private readonly Shader smooth;
    private readonly int texelLoc;
    private uint fbo, colour, depthStencil;
    private int width, height;
    private bool unavailable;
    private bool disposed;

    public SceneTarget()
    {
        smooth = RL.LoadShaderFromMemory(null, ShaderSources.EdgeSmoothFragment);
        if (!RL.IsShaderValid(smooth))
        {
            unavailable = true;
            Debug.LogWarning("Scene renderer: the edge smoothing shader did not compile; the scene is drawn without anti-aliasing.");
            return;
        }
        texelLoc = RL.GetShaderLocation(smooth, "texel");
    }

    /// <summary>The frame buffer the scene is being drawn into (0: the window's own).</summary>
    public uint Framebuffer { get; private set; }

    /// <summary>
    /// Directs drawing into the off-screen target of a window of <paramref name="w"/> × <paramref name="h"/> pixels
    /// (made or resized as needed). False when there is none: drawing goes to the window as it was.
    /// </summary>
    public bool Begin(int w, int h)
    {
        Framebuffer = 0;
        if (unavailable || disposed || w <= 0 || h <= 0) return false;
        if (fbo == 0 || w != width || h != height)
        {
            Release();
            if (!Create(w, h)) return false;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Framebuffer = fbo;
        return true;
    }

    /// <summary>Draws the target into the window through the smoothing pass; drawing goes to the window from then on.</summary>
    public void End()
    {
        if (Framebuffer == 0) return;
        Framebuffer = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        RL.BeginShaderMode(smooth);
        RL.SetShaderValue(smooth, texelLoc, new System.Numerics.Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Rlgl.SetTexture(colour);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(-1f, 1f);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private bool Create(int w, int h)
    {
        try
        {
            colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            fbo = Rlgl.LoadFramebuffer();
            if (colour == 0 || fbo == 0) return Fail("no colour texture or frame buffer");
            Rlgl.TextureParameters(colour, 0x2801, 0x2601); // min filter: linear
            Rlgl.TextureParameters(colour, 0x2800, 0x2601); // mag filter: linear
            Rlgl.TextureParameters(colour, 0x2802, 0x812F); // wrap S: clamp to edge
            Rlgl.TextureParameters(colour, 0x2803, 0x812F); // wrap T: clamp to edge
            Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            uint rb;
            GenRenderbuffers(1, &rb);
            depthStencil = rb;
            BindRenderbuffer(GlRenderbuffer, rb);
            RenderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, w, h);
            BindRenderbuffer(GlRenderbuffer, 0);
            Rlgl.EnableFramebuffer(fbo);
            FramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, rb);
            Rlgl.DisableFramebuffer();
            if (!Rlgl.FramebufferComplete(fbo)) return Fail("the frame buffer is incomplete");
            width = w;
            height = h;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail("libGL's render buffer calls cannot be reached");
        }
    }

    private bool Fail(string why)
    {
        Release();
        unavailable = true;
        Debug.LogWarning($"Scene renderer: no off-screen frame ({why}); the scene is drawn without anti-aliasing.");
        return false;
    }

    private void Release()
    {
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        if (colour != 0) Rlgl.UnloadTexture(colour);
        if (depthStencil != 0)
        {
            uint rb = depthStencil;
            try { DeleteRenderbuffers(1, &rb); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        fbo = colour = depthStencil = 0;
        width = height = 0;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
        RL.UnloadShader(smooth);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")]
    private static partial void GenRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")]
    private static partial void DeleteRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")]
    private static partial void BindRenderbuffer(int target, uint id);

    [LibraryImport("libGL.so.1", EntryPoint = "glRenderbufferStorage")]
    private static partial void RenderbufferStorage(int target, int format, int w, int h);

    [LibraryImport("libGL.so.1", EntryPoint = "glFramebufferRenderbuffer")]
    private static partial void FramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
}
