using Halvern.FilteredLogger.Config;

namespace Halvern.FilteredLogger;

/// <summary>Handles a change of a loader's configuration: the old one is removed, the new one added.</summary>
public delegate void LoggerOutputConfigChangedHandler(ILoggerOutputConfig? newConfig, ILoggerOutputConfig? oldConfig);

/// <summary>Supplies an output configuration to the logger when it is created, and reports later changes.</summary>
public interface ILoggerOutputConfigLoader
{
    /// <summary>The loaded configuration was replaced (old one given).</summary>
    event LoggerOutputConfigChangedHandler? LoggerOutputConfigChangedFrom;

    /// <summary>Whether the loaded configuration wants categories derived from the call stack.</summary>
    bool AutogenerateCategories { get; }

    /// <summary>Loads the output configuration, or null when there is none.</summary>
    ILoggerOutputConfig? Load();
}
