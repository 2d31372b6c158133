namespace Halvern.Data.Config;

/// <summary>Directory kinds a configuration file can live in.</summary>
public enum PathType
{
    /// <summary>An absolute path.</summary>
    Global = 0,
    /// <summary>The application's data folder.</summary>
    DataPath = 1,
    /// <summary>The persistent data folder.</summary>
    PersistentDataPath = 2,
    /// <summary>The temporary cache folder.</summary>
    Cache = 3,
    /// <summary>The packaged assets folder (read-only).</summary>
    StreamingAssets = 4,
}
