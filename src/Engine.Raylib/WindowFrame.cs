using System.Diagnostics;
using Raylib_cs;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib;

/// <summary>
/// The window's part of every frame: before it, the window size, focus and pointer; after the late update, audio and
/// video; in the render phase, the 3D scene, the particles and the UI, then the screenshot when one was asked for.
/// </summary>
internal sealed class WindowFrame : IFrameSystem
{
    private readonly WindowHost host;
    private readonly WindowRenderers renderers;
    private readonly GpuTextures textures;
    private readonly SceneRenderer scene;
    private readonly UI.UiRenderer ui;
    private readonly Input.PointerReader pointerReader = new();
    private readonly PointerInput pointer;
    private string? screenshotPath;
    private bool focused = true;
    private bool minimized;
    private bool released;
    private long backendTicks, backendBytes;

    /// <summary>A frame drawing with <paramref name="renderers"/>, made in the window's context (main thread).</summary>
    public WindowFrame(WindowHost host, WindowRenderers renderers)
    {
        this.host = host;
        this.renderers = renderers;
        textures = renderers.Textures;
        scene = renderers.Scene;
        ui = renderers.Ui;
        pointer = host.Pointer;
        UpdateViewport();
    }

    public GameViewport Viewport { get; private set; }

    public SceneRenderer Scene => scene;

    public GpuTextures Textures => textures;

    public Raylib_cs.PixelFormat FontTextureFormat => ui.FontTextureFormat;

    public int FramesRendered { get; private set; }

    public bool ScreenshotSaved { get; private set; }

    /// <summary>Main-thread CPU time and allocations of the backend in the last frame (presenting excluded).</summary>
    public long LastBackendTicks { get; private set; }

    public long LastBackendBytes { get; private set; }

    /// <summary>Time spent handing the frame to the display (buffer swap, frame pacing) in the last frame.</summary>
    public long LastPresentTicks { get; private set; }

    public void RequestScreenshot(string path)
    {
        screenshotPath = path;
        ScreenshotSaved = false;
    }

    /// <summary>Runs before the engine frame: window size, focus, minimised state.</summary>
    public void BeforeFrame()
    {
        backendTicks = 0;
        backendBytes = 0;
        long t0 = Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        UpdateViewport();
        bool nowFocused = RL.IsWindowFocused();
        if (nowFocused != focused)
        {
            focused = nowFocused;
            host.Runtime.SetFocused(focused);
        }
        bool nowMinimized = RL.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            host.SetPaused(minimized);
        }
        pointerReader.Poll(pointer, Viewport);
        backendTicks += Stopwatch.GetTimestamp() - t0;
        backendBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
    }

    public void OnPhase(FramePhase phase)
    {
        if (released) return;
        long t0 = Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long present = 0;
        switch (phase)
        {
            case FramePhase.Render:
                present = Render();
                break;
        }
        backendTicks += Stopwatch.GetTimestamp() - t0 - present;
        backendBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        if (phase == FramePhase.Render)
        {
            LastBackendTicks = backendTicks;
            LastBackendBytes = backendBytes;
            LastPresentTicks = present;
        }
    }

    private long Render()
    {
        var vp = Viewport;
        int windowH = RL.GetRenderHeight();
        RL.BeginDrawing();
        long present;
        try
        {
            // The scene goes into the off-screen frame and reaches the window through its edge smoothing; the UI is
            // drawn on top afterwards, so text stays as sharp as its atlas.
            var target = renderers.Target;
            target.Begin(RL.GetRenderWidth(), windowH);
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            Rlgl.Viewport(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
            textures.BeginFrame();
            scene.Draw(vp, target.Framebuffer);
            if (target.Framebuffer != 0)
            {
                target.End();
                Rlgl.Viewport(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(vp.X, vp.GlBottom(windowH), vp.Width, vp.Height);
            }
            ui.Draw(vp);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            FramesRendered++;
            if (screenshotPath is not null)
            {
                ScreenshotSaved = Screenshot.Save(screenshotPath);
                screenshotPath = null;
            }
        }
        finally
        {
            long tp = Stopwatch.GetTimestamp();
            RL.EndDrawing();
            present = Stopwatch.GetTimestamp() - tp;
        }
        return present;
    }

    private void UpdateViewport()
    {
        var vp = GameViewport.Fit(RL.GetRenderWidth(), RL.GetRenderHeight());
        if (vp == Viewport) return;
        Viewport = vp;
        Screen.SetSize(vp.Width, vp.Height);
    }

    public void Shutdown() { }

    /// <summary>Releases the GPU and audio resources; the window itself is closed by the host.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        renderers.Release();
    }
}
