using Halvern.Data.Config;
using Halvern.FilteredLogger;
using Halvern.FilteredLogger.Config;

namespace Halvern.FilteredLoggerConfigurator;

/// <summary>Loads the "logger" node as the logger's output configuration and re-applies it when a patch changes it.</summary>
public sealed class LoggerConfiguratorOutputLoader : ILoggerOutputConfigLoader
{
    private static LoggerConfiguratorConfigNode? configNode;

    /// <inheritdoc />
    public event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

    /// <summary>The node loaded last.</summary>
    public static LoggerConfiguratorConfigNode? ConfigNode => configNode;

    /// <inheritdoc />
    public bool AutogenerateCategories => LoadedNode?.BuildSettings.autogenerateCategories ?? false;

    /// <summary>The node loaded last, or null.</summary>
    public LoggerConfiguratorConfigNode? LoggerOutputConfig => LoadedNode;

    private LoggerConfiguratorConfigNode? LoadedNode { get; set; }

    /// <inheritdoc />
    public ILoggerOutputConfig? Load() => LoadConfig();

    /// <summary>Loads the "logger" node from the live configuration.</summary>
    public LoggerConfiguratorConfigNode LoadConfig() => LoadConfig(ConfigTools.LoadConfig());

    /// <summary>Loads the node from <paramref name="config"/> and listens to its external updates.</summary>
    public LoggerConfiguratorConfigNode LoadConfig(Config config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (LoadedNode is not null) LoadedNode.ExternallyUpdated -= OnNodeExternallyUpdated;
        var node = config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.ConfigKey);
        node.Validate();
        LoadedNode = node;
        configNode = node;
        node.ExternallyUpdated += OnNodeExternallyUpdated;
        return node;
    }

    private void OnNodeExternallyUpdated(ConfigNode node)
    {
        var config = (ILoggerOutputConfig)node;
        LoggerOutputConfigChangedFrom?.Invoke(config, config);
    }
}
