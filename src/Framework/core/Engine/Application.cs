using Tidrel.Engine;

namespace Halvern.Engine;

/// <summary>
/// The engine's application paths and batch-mode flag, cached once at load on the main thread and readable from
/// any thread afterwards. Each value may be replaced through its setter.
/// </summary>
public static class Application
{
    private static bool cached;
    private static string dataPath = string.Empty;
    private static string persistentDataPath = string.Empty;
    private static string temporaryCachePath = string.Empty;
    private static string streamingAssetsPath = string.Empty;
    private static bool isBatchMode;

    /// <summary>The application's data folder (cached).</summary>
    public static string DataPath
    {
        get { EnsureCached(); return dataPath; }
        set { EnsureCached(); dataPath = value; }
    }

    /// <summary>The persistent data folder (cached).</summary>
    public static string PersistentDataPath
    {
        get { EnsureCached(); return persistentDataPath; }
        set { EnsureCached(); persistentDataPath = value; }
    }

    /// <summary>The temporary cache folder (cached).</summary>
    public static string TemporaryCachePath
    {
        get { EnsureCached(); return temporaryCachePath; }
        set { EnsureCached(); temporaryCachePath = value; }
    }

    /// <summary>The packaged assets folder (cached).</summary>
    public static string StreamingAssetsPath
    {
        get { EnsureCached(); return streamingAssetsPath; }
        set { EnsureCached(); streamingAssetsPath = value; }
    }

    /// <summary>True when the engine runs without a window (cached).</summary>
    public static bool IsBatchMode
    {
        get { EnsureCached(); return isBatchMode; }
        set { EnsureCached(); isBatchMode = value; }
    }

    /// <summary>Reads the five values from the engine and stores them.</summary>
    /// <remarks>Without a running engine nothing is cached and the values stay as they are.</remarks>
    public static void CacheRuntimeValues()
    {
        if (!EngineRuntime.IsRunning) return;
        dataPath = AppContext.BaseDirectory;
        persistentDataPath = Tidrel.Engine.Application.persistentDataPath;
        temporaryCachePath = Path.Combine(Path.GetTempPath(), Tidrel.Engine.Application.identifier);
        streamingAssetsPath = Tidrel.Engine.Application.streamingAssetsPath;
        isBatchMode = Tidrel.Engine.Application.isBatchMode;
        cached = true;
    }

    private static void EnsureCached()
    {
        if (!cached) CacheRuntimeValues();
    }
}
