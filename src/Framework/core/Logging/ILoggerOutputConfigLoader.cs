using Halvern.FilteredLogger.Config;

namespace Halvern.FilteredLogger;

/// <summary>Handles a change of a loader's configuration: the old one is removed, the new one added.</summary>
public delegate void LoggerOutputConfigChangedHandler(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig);

/// <summary>Supplies an output configuration to the logger when it is created, and reports later changes.</summary>
public interface ILoggerOutputConfigLoader
{
    event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

    /// <summary>Whether the loaded configuration wants categories derived from the call stack.</summary>
    bool AutogenerateCategories { get; }

    ILoggerOutputConfig? Load();
}
