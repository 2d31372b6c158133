namespace Halvern.FilteredLogger;

/// <summary>The module facade's string forwarders to <see cref="Log"/>.</summary>
public static class LogEvents
{
    /// <summary>Writes an information line from an event handler.</summary>
    public static void Info(string message) => Log.Info(message);

    /// <summary>Writes a warning from an event handler.</summary>
    public static void Warning(string message) => Log.Warning(message);

    /// <summary>Writes an error from an event handler.</summary>
    public static void Error(string message) => Log.Error(message);
}
