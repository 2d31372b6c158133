namespace Tidrel.Engine;

/// <summary>Facts about the running application and the services the operating system gives it.</summary>
public static class Application
{
    private static HostOptions Options => EngineRuntime.Current.Options;

    /// <summary>Folder for files that survive restarts (preferences, caches, logs).</summary>
    public static string persistentDataPath => Options.DataPath;

    /// <summary>Read-only folder of files shipped with the application.</summary>
    public static string streamingAssetsPath => Options.StreamingAssetsPath;

    /// <summary>Folder of packaged resources read by <see cref="Resources"/>.</summary>
    public static string resourcesPath => Options.ResourcesPath;

    public static string identifier => Options.Identifier;
    public static string productName => Options.ProductName;
    public static string version => Options.Version;
    public static string companyName => Options.CompanyName;
    public static bool isEditor => false;

    /// <summary>True while the engine runs headless, without graphics.</summary>
    public static bool isBatchMode => EngineRuntime.IsRunning && EngineRuntime.Current.IsBatchMode;
    public static bool isPlaying => EngineRuntime.IsRunning;
    public static bool isMobilePlatform => false;

    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public static int targetFrameRate { get; set; } = 60;

    public static bool runInBackground { get; set; } = true;

    /// <summary>Opens an address with the operating system.</summary>
    public static void OpenURL(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Options.UrlOpener.Open(url);
    }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit() => EngineRuntime.Current.QuitRequested = true;

    /// <summary>Raised once when the application shuts down, after the quit notifications.</summary>
    public static event Action? quitting;

    public static event Action<bool>? focusChanged;

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void RaiseFocusChanged(bool focused) => focusChanged?.Invoke(focused);

    internal static void ResetEvents()
    {
        quitting = null;
        focusChanged = null;
    }
}
