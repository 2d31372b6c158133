namespace Halvern.FilteredLoggerConfigurator;

/// <summary>The logger node under its short name.</summary>
public class LoggerOutputConfig : LoggerConfiguratorConfigNode
{
}
