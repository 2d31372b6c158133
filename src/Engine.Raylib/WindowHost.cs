using System.Diagnostics;
using System.Runtime.ExceptionServices;
using Raylib_cs;
using Tidrel.Engine.Raylib.Diagnostics;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib;

/// <summary>
/// Runs the engine in a desktop window through raylib: frames follow the real clock (vsync, 60 frames per second), the
/// scene and the UI are drawn every frame, the mouse and touch feed the engine's pointer, and sounds play through the
/// audio device. Closing the window (or <see cref="Application.Quit"/>) ends <see cref="Run"/>; disposing the host sends
/// the quit and destroy notifications, then releases the GPU, the audio device and the window.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private WindowFrame? frame;
    private readonly FrameSlot slot = new();
    private readonly Task<IReadOnlyList<Audio.RaylibAudioBackend.GeneratedClip>> clips;
    private readonly UI.UiRenderer.Fonts fonts;
    private readonly WindowOpener? opener;
    private ExceptionDispatchInfo? openFailure;
    private bool openerClosed;
    private Audio.RaylibAudioBackend? audio;
    private IAudioBackend? previousAudio;
    private Tidrel.Engine.Video.IVideoDecoder? previousVideo;
    private readonly Stopwatch clock = new();
    private bool started;
    private bool windowOpen;
    private bool disposed;

    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL 3.3).</exception>
    public WindowHost(HostOptions options, WindowOptions? window = null)
        : this(options, window, opener: null)
    {
    }

    /// <summary>
    /// A host that takes over the window <paramref name="opener"/> is opening on a thread of its own (its settings are
    /// the window's): the constructor returns at once, and the main thread can go on with work that draws nothing (the
    /// start-up hooks run) while the window opens. The main thread takes the window over before scene 0 loads, or at the
    /// first use of <see cref="Viewport"/> and the like; a failure to open it is thrown from there. When the opener
    /// could not hand its GL context over, the window opens again on the main thread. Without an opener the window
    /// opens in the constructor.
    /// </summary>
    /// <exception cref="InvalidOperationException">No window could be opened (no display, no OpenGL 3.3).</exception>
    public WindowHost(HostOptions options, WindowOpener opener)
        : this(options, (opener ?? throw new ArgumentNullException(nameof(opener))).Window, opener)
    {
    }

    private WindowHost(HostOptions options, WindowOptions? window, WindowOpener? opener)
        : base(WithWindowSize(options, window ?? new WindowOptions()))
    {
        Window = window ?? new WindowOptions();
        // The generated sounds are computed on a worker while the window opens (they need neither).
        clips = Task.Run(Audio.RaylibAudioBackend.SynthesizeGeneratedClips);
        // So are the UI fonts' glyphs; their textures are made once the window is there.
        fonts = opener?.Fonts ?? UI.UiRenderer.Fonts.Rasterize();
        Runtime.AddSystem(slot, FramePhase.EarlyUpdate, FramePhase.PostLateUpdate, FramePhase.Render);
        if (opener is not null)
        {
            this.opener = opener;
            opener.OwnedByHost = true;
            return;
        }
        try
        {
            _ = Frame;
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public WindowOptions Window { get; }

    /// <summary>The game rectangle inside the window (the engine's screen).</summary>
    public GameViewport Viewport => Frame.Viewport;

    /// <summary>The figures of the last <c>--probe-frames</c> run, once it has finished.</summary>
    public ProbeReport? ProbeReport { get; private set; }

    /// <summary>Frames rendered so far.</summary>
    public int FramesRendered => Frame.FramesRendered;

    /// <summary>The pixel layout of the UI font's atlas texture.</summary>
    internal Raylib_cs.PixelFormat FontTextureFormat => Frame.FontTextureFormat;

    /// <summary>
    /// Runs the window until it is closed, the game quits, or the screenshot or probe mode has finished. Returns the
    /// process exit code (0, or 1 when a requested screenshot could not be written).
    /// </summary>
    public int Run()
    {
        EnsureStarted();
        int probeWarmup = Window.ProbeFrames > 0 ? Math.Max(30, Window.Frames) : 0;
        FrameProbe? probe = Window.ProbeFrames > 0 ? new FrameProbe(Window.ProbeFrames) : null;
        int frameIndex = 0;
        long previousStart = 0;
        while (!RL.WindowShouldClose() && !QuitRequested)
        {
            frameIndex++;
            bool measure = probe is not null && frameIndex > probeWarmup;
            if (Window.ScreenshotPath is not null && frameIndex == Window.Frames) Frame.RequestScreenshot(Window.ScreenshotPath);
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            RunOneFrame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes1 = GC.GetAllocatedBytesForCurrentThread();
            long interval = previousStart == 0 ? 0 : t0 - previousStart;
            previousStart = t0;
            if (measure)
            {
                probe!.Add(t1 - t0 - Frame.LastPresentTicks, Frame.LastBackendTicks, Frame.LastPresentTicks,
                    bytes1 - bytes0, Frame.LastBackendBytes, interval);
                if (probe.Full)
                {
                    ProbeReport = probe.Report();
                    Console.WriteLine(ProbeReport.ToString());
                    break;
                }
            }
            if (Window.ScreenshotPath is not null && frameIndex >= Window.Frames) break;
        }
        if (Window.ScreenshotPath is not null && !Frame.ScreenshotSaved) return 1;
        return 0;
    }

    /// <summary>
    /// The desktop program's whole window run: reads the window options from <paramref name="args"/> (the others are
    /// ignored here), opens the window, runs it and closes it with the quit and destroy notifications. Returns the exit
    /// code: 0, 1 when the screenshot could not be written, 2 for bad options or when no window can be opened.
    /// </summary>
    public static int RunWindow(HostOptions options, IReadOnlyList<string> args)
    {
        WindowOptions window;
        try
        {
            window = WindowOptions.Parse(args, out _);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Window options:\n" + WindowOptions.Usage);
            return 2;
        }
        WindowHost host;
        try
        {
            host = new WindowHost(options, window);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        using (host) return host.Run();
    }

    /// <summary>Runs <paramref name="frames"/> frames on the real clock (tests and tools).</summary>
    public void RunFrames(int frames)
    {
        EnsureStarted();
        for (int i = 0; i < frames && !QuitRequested; i++) RunOneFrame();
    }

    /// <summary>Saves a PNG of the frame being run (when asked during its updates) or of the next one; written atomically.</summary>
    public void RequestScreenshot(string path) => Frame.RequestScreenshot(Path.GetFullPath(path));

    /// <summary>Saves a PNG of the next frame to <paramref name="path"/> (written atomically) and runs that frame.</summary>
    /// <returns>True when the file was written.</returns>
    public bool CaptureFrame(string path)
    {
        EnsureStarted();
        Frame.RequestScreenshot(Path.GetFullPath(path));
        RunOneFrame();
        return Frame.ScreenshotSaved;
    }

    /// <summary>The window's frame; the window is opened (or taken over from the thread opening it) at the first use.</summary>
    private WindowFrame Frame => frame ?? OpenFrame();

    /// <summary>The window's frame once the window is open (or taken over), else null; never opens it.</summary>
    internal WindowFrame? OpenedFrame => frame;

    private WindowFrame OpenFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        openFailure?.Throw();
        try
        {
            WindowRenderers? renderers = null;
            if (opener is not null && !openerClosed)
            {
                renderers = opener.Join();
                // Null: the context could not be moved, and the opening thread closed its window again.
                if (renderers is null) CloseOpener();
            }
            if (renderers is null)
            {
                OpenWindow(Window);
                windowOpen = true;
            }
            previousAudio = AudioSettings.Backend;
            previousVideo = Tidrel.Engine.Video.VideoDecoding.Decoder;
            audio = new Audio.RaylibAudioBackend(Window.Mute);
            AudioSettings.Backend = audio;
            Tidrel.Engine.Video.VideoDecoding.Decoder = new Video.RaylibVideoDecoder();
            var made = new WindowFrame(this, renderers ?? WindowRenderers.Create(fonts));
            StartTrace.Mark(renderers is null ? "window opened and its renderers built" : "window taken over");
            Audio.RaylibAudioBackend.RegisterGeneratedClips(clips.GetAwaiter().GetResult());
            frame = made;
            slot.Frame = made;
            return made;
        }
        catch (Exception e)
        {
            openFailure = ExceptionDispatchInfo.Capture(e);
            throw;
        }
    }

    private void CloseOpener()
    {
        if (opener is null || openerClosed) return;
        openerClosed = true;
        opener.Close();
    }

    /// <summary>The window is taken over before scene 0 loads: the start-up hooks ran while it opened.</summary>
    protected override void BeforeFirstSceneLoads() => _ = Frame;

    private void EnsureStarted()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (started) return;
        started = true;
        Start();
        clock.Restart();
    }

    private void RunOneFrame()
    {
        double elapsed = clock.Elapsed.TotalSeconds;
        clock.Restart();
        float dt = (float)Math.Clamp(elapsed, 1e-4, Window.MaxFrameTime);
        Frame.BeforeFrame();
        RunFrame(dt, dt);
    }

    private static HostOptions WithWindowSize(HostOptions options, WindowOptions window)
    {
        ArgumentNullException.ThrowIfNull(options);
        var vp = GameViewport.Fit(window.Width, window.Height);
        var o = options with { ScreenWidth = vp.Width, ScreenHeight = vp.Height };
        if (window.Demo) o = o with { Scenes = new[] { Demo.DemoRoom.Scene() }, LoadFirstScene = true };
        return o;
    }

    internal static void OpenWindow(WindowOptions w)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the scene is anti-aliased by its own edge smoothing pass (SceneTarget), which a software
        // rasteriser draws far faster than four samples a pixel.
        var flags = (ConfigFlags)0;
        if (w.Resizable) flags |= ConfigFlags.ResizableWindow;
        // A probe measures the frames as the player has them (vsync, 60 per second); with --no-vsync, uncapped.
        if (w.VSync) flags |= ConfigFlags.VSyncHint;
        if (w.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        RL.SetConfigFlags(flags);
        RL.InitWindow(w.Fullscreen ? 0 : w.Width, w.Fullscreen ? 0 : w.Height, w.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException(
                "Could not open the game window: no display was found or OpenGL 3.3 is not available " +
                "(on a machine without a screen, run under a virtual X server such as Xvfb).");
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(180, 320);
        RL.SetTargetFPS(!w.VSync ? 0 : w.TargetFps);
    }

    protected override void OnDisposed()
    {
        if (disposed) return;
        disposed = true;
        frame?.Release();
        if (audio is not null)
        {
            AudioSettings.Backend = previousAudio ?? new SilentAudioBackend();
            audio.Dispose();
            audio = null;
        }
        if (previousVideo is not null) Tidrel.Engine.Video.VideoDecoding.Decoder = previousVideo;
        // A window opened on the worker is closed there (also one still opening).
        CloseOpener();
        if (windowOpen)
        {
            windowOpen = false;
            RL.CloseWindow();
        }
    }

    /// <summary>The window's frame system, in the runtime's order from the start, drawing once the window is there.</summary>
    private sealed class FrameSlot : IFrameSystem
    {
        public WindowFrame? Frame { get; set; }

        public void OnPhase(FramePhase phase) => Frame?.OnPhase(phase);

        public void Shutdown() => Frame?.Shutdown();
    }
}
