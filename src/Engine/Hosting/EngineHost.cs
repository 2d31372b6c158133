namespace Tidrel.Engine;

/// <summary>
/// Owns a running engine. Subclasses decide where frame times come from (a fixed step headless, the real clock in a
/// window) and what happens around a frame. Only one host runs at a time in a process.
/// </summary>
public abstract class EngineHost : IDisposable
{
    private static readonly List<Action<EngineRuntime>> SystemFactories = new();
    private bool disposed;

    /// <summary>A host with its own runtime built from the options.</summary>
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

    /// <summary>The options the host was made with.</summary>
    public HostOptions Options { get; }

    /// <summary>The engine the host runs.</summary>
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
        BeforeFirstSceneLoads();
        if (Options.LoadFirstScene && Options.Scenes.Count > 0) Runtime.Scenes.LoadNow(0);
    }

    /// <summary>Runs in <see cref="Start"/> after the start-up hooks, just before scene 0 loads.</summary>
    protected virtual void BeforeFirstSceneLoads()
    {
    }

    /// <summary>True once the application asked to quit.</summary>
    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Runs one frame with the given frame times.</summary>
    public void RunFrame(float deltaTime, float unscaledDeltaTime) => Runtime.RunFrame(deltaTime, unscaledDeltaTime);

    /// <summary>Pauses or resumes the application (components get OnApplicationPause).</summary>
    public void SetPaused(bool paused) => Runtime.SetPaused(paused);

    /// <summary>Shuts the engine down: destroys the scenes and stops its systems.</summary>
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

    /// <summary>Called after the runtime has shut down.</summary>
    protected virtual void OnDisposed() { }
}
