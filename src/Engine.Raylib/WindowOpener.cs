using System.Runtime.ExceptionServices;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib;

/// <summary>
/// Opens the window and builds its renderers on a thread of its own, so that the main thread can start the rest of the
/// program meanwhile (opening a window and compiling its shaders takes a software GL driver about a third of a second).
/// <see cref="Join"/> then moves the window's GL context to the main thread, which draws every frame from there. The
/// thread waits until the window is closed: it takes the context back and closes the window itself, where the windowing
/// library still has it as its current one.
/// </summary>
/// <remarks>
/// Every failure to move the context leaves the window closed and <see cref="Join"/> answering null: the host then opens
/// its window on the main thread as it would have without a worker. A failure to open the window or to build the
/// renderers is rethrown by <see cref="Join"/>.
/// </remarks>
public sealed class WindowOpener : IDisposable
{
    private readonly Thread thread;
    // The settings the thread opens the window with; Window may be replaced by a run's alike settings (TryAdopt).
    private readonly WindowOptions opening;
    private readonly ManualResetEventSlim opened = new();
    private readonly ManualResetEventSlim closing = new();
    private Exception? failure;
    private WindowRenderers? renderers;
    private GlxContext.Binding context;
    private bool released;
    private bool taken;
    private bool joined;
    private bool closed;

    private WindowOpener(WindowOptions window)
    {
        opening = window;
        Window = window;
        thread = new Thread(Run) { IsBackground = true, Name = "Window opening" };
    }

    /// <summary>
    /// Starts opening a window with <paramref name="window"/>'s settings on a thread of its own; give it to the
    /// <see cref="WindowHost"/> of the same settings. Null without an X display or when the GL library offers no context
    /// handover: the host then opens its window itself.
    /// </summary>
    public static WindowOpener? Start(WindowOptions window)
    {
        ArgumentNullException.ThrowIfNull(window);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !GlxContext.Available) return null;
        var opener = new WindowOpener(window);
        opener.thread.Start();
        // The fonts' glyphs are needed once the window is open: their workers start after the window's thread.
        opener.Fonts = UI.UiRenderer.Fonts.Rasterize();
        opener.fontsSet.Set();
        return opener;
    }

    /// <summary>The settings of the run the window is for (those it is opened with, or alike ones it adopted).</summary>
    public WindowOptions Window { get; private set; }

    /// <summary>
    /// Lets the window being opened serve a run of <paramref name="run"/>'s settings, when they differ from those it is
    /// opened with only in what opening a window does not use (the screenshot, the probe, the frame counts, the sound,
    /// the demonstration room): the window opens as the run would open it. False, with nothing changed, otherwise.
    /// </summary>
    public bool TryAdopt(WindowOptions run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (OwnedByHost || !OpensAlike(opening, run)) return false;
        Window = run;
        return true;
    }

    /// <summary>Whether two settings open the same window (size, full screen, resizing, title, pacing).</summary>
    public static bool OpensAlike(WindowOptions a, WindowOptions b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.Width == b.Width && a.Height == b.Height && a.Fullscreen == b.Fullscreen && a.Resizable == b.Resizable
            && a.Title == b.Title && a.VSync == b.VSync && a.TargetFps == b.TargetFps;
    }

    private readonly ManualResetEventSlim fontsSet = new();

    /// <summary>The UI fonts being rasterised for the window.</summary>
    internal UI.UiRenderer.Fonts Fonts { get; private set; } = null!;

    /// <summary>Closes the window unless a host has it (its host closes it then).</summary>
    public void Dispose()
    {
        if (!OwnedByHost) Close();
    }

    /// <summary>Set when a host has taken the opener over.</summary>
    internal bool OwnedByHost { get; set; }

    /// <summary>
    /// Main thread: waits for the window and makes its context current here. Returns the renderers, or null when the
    /// context could not be moved (the window is closed again). Rethrows what failed while opening or building.
    /// </summary>
    internal WindowRenderers? Join()
    {
        if (joined) throw new InvalidOperationException("The window was already taken over.");
        joined = true;
        opened.Wait();
        if (failure is not null)
        {
            thread.Join();
            ExceptionDispatchInfo.Capture(failure).Throw();
        }
        if (!released)
        {
            thread.Join();
            Debug.Log("Window: its GL context could not be released by the thread that opened it; it is opened again on the main thread.");
            return null;
        }
        if (!GlxContext.MakeCurrent(context))
        {
            closing.Set();
            thread.Join();
            Debug.Log("Window: its GL context could not be made current on the main thread; it is opened again there.");
            return null;
        }
        taken = true;
        return renderers;
    }

    /// <summary>
    /// Main thread, after the renderers were released: gives the context back to the opening thread, which closes the
    /// window. Waits for a window still being opened first.
    /// </summary>
    internal void Close()
    {
        if (closed) return;
        closed = true;
        opened.Wait();
        if (taken) GlxContext.Release(context);
        closing.Set();
        thread.Join();
    }

    private void Run()
    {
        try
        {
            WindowHost.OpenWindow(opening);
            StartTrace.Mark("window open (opening thread)");
        }
        catch (Exception e)
        {
            failure = e;
            opened.Set();
            return;
        }
        WindowRenderers? built = null;
        try
        {
            fontsSet.Wait();
            built = WindowRenderers.Create(Fonts);
            StartTrace.Mark("window renderers built (opening thread)");
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (failure is null && GlxContext.TryGetCurrent(out context) && GlxContext.Release(context))
        {
            renderers = built;
            released = true;
            opened.Set();
            closing.Wait();
            // The context comes back here whether or not the main thread took it (it released it first if so); the
            // renderers the main thread never took are released here.
            GlxContext.MakeCurrent(context);
            if (!taken) built?.Release();
        }
        else
        {
            built?.Release();
            opened.Set();
        }
        RL.CloseWindow();
    }
}
