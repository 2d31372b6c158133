namespace Halvern.Data.Config;

/// <summary>Configuration node "PluginsRemoteHandlerConfig": the remote value that carries configuration patches.</summary>
public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    public const string ConfigKey = "PluginsRemoteHandlerConfig";
    public const string DefaultNodeFileName = "Plugins Remote Handler Config Node";

    public string coreDiffKey = string.Empty;
}
