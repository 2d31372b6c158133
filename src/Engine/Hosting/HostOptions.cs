namespace Tidrel.Engine;

/// <summary>How a host runs the engine: folders, application facts, the build list and the frame time.</summary>
public sealed record HostOptions
{
    /// <summary>Persistent data folder (preferences, caches, logs). Created when missing.</summary>
    public string DataPath { get; init; } = DefaultDataPath();

    /// <summary>The folder of packaged streaming assets.</summary>
    public string StreamingAssetsPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The folder of packaged resources.</summary>
    public string ResourcesPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The application identifier (package name).</summary>
    public string Identifier { get; init; } = "com.tidrel.game";

    /// <summary>The product name.</summary>
    public string ProductName { get; init; } = "Tidrel";

    /// <summary>The application version.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>The company name the application reports.</summary>
    public string CompanyName { get; init; } = "Tidrel";

    /// <summary>The scenes that can be loaded by build index; scene 0 is loaded when the host starts.</summary>
    public IReadOnlyList<SceneDefinition> Scenes { get; init; } = Array.Empty<SceneDefinition>();

    /// <summary>Load scene 0 when the host starts (when the build list has any).</summary>
    public bool LoadFirstScene { get; init; } = true;

    /// <summary>Fixed frame time of headless hosts, in seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    /// <summary>Screen size in pixels (the window host updates it when the window is resized).</summary>
    public int ScreenWidth { get; init; } = 1080;

    /// <summary>Height of the virtual screen in pixels.</summary>
    public int ScreenHeight { get; init; } = 1920;

    /// <summary>Pixels per inch of the virtual screen.</summary>
    public float ScreenDpi { get; init; } = 420f;

    /// <summary>Opens addresses the application asks to open; headless runs only log them.</summary>
    public IUrlOpener UrlOpener { get; init; } = new LoggingUrlOpener();

    /// <summary>
    /// Headless hosts: before every frame, wait for the work that was started on other threads to hand its result to the
    /// main thread (see <see cref="BackgroundWork"/>), so that runs on the virtual clock do not race real time.
    /// </summary>
    public bool WaitForBackgroundWork { get; init; }

    /// <summary>Longest wait for background work before a frame; past it the frame runs and a warning is logged.</summary>
    public TimeSpan BackgroundWorkTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Code run after the engine is up and before the first scene loads (framework start-up).</summary>
    public IReadOnlyList<Action> BeforeFirstScene { get; init; } = Array.Empty<Action>();

    private static string DefaultDataPath()
        => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Tidrel");
}
