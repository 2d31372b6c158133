namespace Tidrel.Engine;

/// <summary>The engine console log. Safe from any thread.</summary>
public static class Debug
{
    private static volatile ILogHandler handler = new ConsoleLogHandler();

    /// <summary>Replaces where lines go (tests capture them, the desktop host writes a file too).</summary>
    public static ILogHandler logHandler
    {
        get => handler;
        set => handler = value ?? new ConsoleLogHandler();
    }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<string, LogType>? LogMessageReceived;

    /// <summary>Writes an information line to the console log.</summary>
    public static void Log(object? message) => Write(LogType.Log, message?.ToString() ?? "Null", null);
    /// <summary>Writes an information line about the object.</summary>
    public static void Log(object? message, EngineObject? context) => Write(LogType.Log, message?.ToString() ?? "Null", context);
    /// <summary>Writes a warning line.</summary>
    public static void LogWarning(object? message) => Write(LogType.Warning, message?.ToString() ?? "Null", null);
    /// <summary>Writes a warning line about the object.</summary>
    public static void LogWarning(object? message, EngineObject? context) => Write(LogType.Warning, message?.ToString() ?? "Null", context);
    /// <summary>Writes an error line.</summary>
    public static void LogError(object? message) => Write(LogType.Error, message?.ToString() ?? "Null", null);
    /// <summary>Writes an error line about the object.</summary>
    public static void LogError(object? message, EngineObject? context) => Write(LogType.Error, message?.ToString() ?? "Null", context);

    /// <summary>Writes an information line of the format with its "{0}" placeholders filled.</summary>
    public static void LogFormat(string format, params object?[] args)
        => Write(LogType.Log, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    /// <summary>Writes a warning line of the format with its "{0}" placeholders filled.</summary>
    public static void LogWarningFormat(string format, params object?[] args)
        => Write(LogType.Warning, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    /// <summary>Writes an error line of the format with its "{0}" placeholders filled.</summary>
    public static void LogErrorFormat(string format, params object?[] args)
        => Write(LogType.Error, string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args), null);

    /// <summary>Writes the exception.</summary>
    public static void LogException(Exception exception) => Write(LogType.Exception, exception.ToString(), null);

    /// <summary>Writes the exception about the object.</summary>
    public static void LogException(Exception exception, EngineObject? context) => Write(LogType.Exception, exception.ToString(), context);

    private static void Write(LogType type, string message, EngineObject? context)
    {
        try
        {
            handler.Log(type, message, context);
        }
        catch (Exception)
        {
            // A broken log sink must never take the game down.
        }
        LogMessageReceived?.Invoke(message, type);
    }
}
