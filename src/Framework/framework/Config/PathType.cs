namespace Halvern.Data.Config;

/// <summary>Directory kinds a configuration file can live in.</summary>
public enum PathType
{
    Global = 0,
    DataPath = 1,
    PersistentDataPath = 2,
    Cache = 3,
    StreamingAssets = 4,
}
