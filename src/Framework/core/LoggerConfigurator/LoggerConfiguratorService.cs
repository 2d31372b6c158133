namespace Halvern.FilteredLoggerConfigurator;

/// <summary>The service that exposes the loaded "logger" node. Its initialisation and deinitialisation finish at once.</summary>
public sealed class LoggerConfiguratorService : CoreService, ILoggerConfiguratorService
{
    /// <inheritdoc />
    public LoggerConfiguratorConfigNode? ConfigNode { get; private set; }

    /// <inheritdoc />
    protected override void Initialize()
    {
        ConfigNode = LoggerConfiguratorOutputLoader.ConfigNode
                     ?? Core.Config.GetDeserializedPropertyTree<LoggerConfiguratorConfigNode>(LoggerConfiguratorConfigNode.ConfigKey);
    }
}
