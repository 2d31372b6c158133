namespace Halvern.Data.Config;

/// <summary>Configuration node "PluginsRemoteHandlerConfig": the remote value that carries configuration patches.</summary>
public sealed class PluginsRemoteHandlerConfig : ConfigNode
{
    /// <summary>The key of this node in the configuration document.</summary>
    public const string ConfigKey = "PluginsRemoteHandlerConfig";
    /// <summary>The name of the node's file in the configuration editor.</summary>
    public const string DefaultNodeFileName = "Plugins Remote Handler Config Node";

    /// <summary>The remote parameter that carries configuration patches.</summary>
    public string coreDiffKey = string.Empty;
}
