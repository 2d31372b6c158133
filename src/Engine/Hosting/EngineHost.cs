namespace Tidrel.Engine;

/// <summary>
/// Owns a running engine. Subclasses decide where frame times come from (a fixed step headless, the real clock in a
/// window) and what happens around a frame. Only one host runs at a time in a process.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private static readonly List<Action<EngineRuntime>> SystemFactories = new();
    private bool disposed;

    protected EngineHost(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (EngineRuntime.IsRunning)
            throw new InvalidOperationException("Another engine host is still running in this process; dispose it first.");
        Directory.CreateDirectory(options.DataPath);
        Options = options;
        Runtime = new EngineRuntime(options);
        EngineRuntime.MakeCurrent(Runtime);
        Screen.Reset(options.ScreenWidth, options.ScreenHeight, options.ScreenDpi);
        lock (SystemFactories)
            foreach (var f in SystemFactories) f(Runtime);
    }

    public HostOptions Options { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>
    /// Registers code that adds engine systems (physics, input, UI...) to every new runtime. Engine modules call it from
    /// their module initialiser.
    /// </summary>
    public static void RegisterSystemFactory(Action<EngineRuntime> factory)
    {
        lock (SystemFactories) SystemFactories.Add(factory);
    }

    /// <summary>Runs the start-up hooks and loads scene 0. Call once before the first frame.</summary>
    public virtual void Start()
    {
        foreach (var hook in Options.BeforeFirstScene)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        if (Options.LoadFirstScene && Options.Scenes.Count > 0) Runtime.Scenes.LoadNow(0);
    }

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Runs one frame with the given frame times.</summary>
    public void RunFrame(float deltaTime, float unscaledDeltaTime) => Runtime.RunFrame(deltaTime, unscaledDeltaTime);

    public void SetPaused(bool paused) => Runtime.SetPaused(paused);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Runtime.Shutdown();
        }
        finally
        {
            EngineRuntime.MakeCurrent(null);
            Application.ResetEvents();
            OnDisposed();
            GC.SuppressFinalize(this);
        }
    }

    protected virtual void OnDisposed() { }
}
