using Halvern.FilteredLoggerConfigurator;

namespace Halvern;

/// <summary>Exposes the loaded "logger" node.</summary>
[ServiceIdentifyingType]
[ServiceTypeKey("loggerConfiguratorServiceType", "Halvern.FilteredLoggerConfigurator.LoggerConfiguratorService")]
public interface ILoggerConfiguratorService : ICoreService
{
    /// <summary>The "logger" node in use.</summary>
    LoggerConfiguratorConfigNode? ConfigNode { get; }
}
