namespace Tidrel.Engine;

/// <summary>Writes console log lines to standard error with their level; safe from any thread.</summary>
public sealed class ConsoleLogHandler : ILogHandler
{
    private static readonly object Gate = new();

    /// <summary>Lines below this level are not written.</summary>
    public LogType MinimumLevel { get; init; } = LogType.Log;

    /// <inheritdoc />
    public void Log(LogType type, string message, EngineObject? context)
    {
        if (Rank(type) < Rank(MinimumLevel)) return;
        string prefix = type switch
        {
            LogType.Warning => "[warn] ",
            LogType.Error or LogType.Assert => "[error] ",
            LogType.Exception => "[exception] ",
            _ => "[info] ",
        };
        lock (Gate) Console.Error.WriteLine(prefix + message);
    }

    private static int Rank(LogType t) => t switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        _ => 2,
    };
}
