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

    /// <summary>The application identifier from the host options.</summary>
    public static string identifier => Options.Identifier;
    /// <summary>The product name from the host options.</summary>
    public static string productName => Options.ProductName;
    /// <summary>The version from the host options.</summary>
    public static string version => Options.Version;
    /// <summary>The company name from the host options.</summary>
    public static string companyName => Options.CompanyName;
    /// <summary>Always false: this is a player.</summary>
    public static bool isEditor => false;

    /// <summary>True while the engine runs headless, without graphics.</summary>
    public static bool isBatchMode => EngineRuntime.IsRunning && EngineRuntime.Current.IsBatchMode;
    /// <summary>True while an engine runs.</summary>
    public static bool isPlaying => EngineRuntime.IsRunning;
    /// <summary>Always false on the desktop.</summary>
    public static bool isMobilePlatform => false;

    /// <summary>How the device reaches the network (settable by tests).</summary>
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Frames per second the window aims for.</summary>
    public static int targetFrameRate { get; set; } = 60;

    /// <summary>Keep running without the focus.</summary>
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

    /// <summary>The application gained (true) or lost (false) the focus.</summary>
    public static event Action<bool>? focusChanged;

    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void RaiseFocusChanged(bool focused) => focusChanged?.Invoke(focused);

    internal static void ResetEvents()
    {
        quitting = null;
        focusChanged = null;
    }
}
