using Tidrel.Engine;

namespace Tidrel.Tests.Support;

/// <summary>Keeps every console line (and still writes it to the console).</summary>
public sealed class CapturingLogHandler : ILogHandler
{
    private readonly List<(LogType, string)> lines = new();
    private readonly ConsoleLogHandler console = new();

    public IReadOnlyList<(LogType type, string message)> Lines
    {
        get
        {
            lock (lines) return lines.ToList();
        }
    }

    public void Log(LogType type, string message, EngineObject? context)
    {
        lock (lines) lines.Add((type, message));
        if (type is LogType.Error or LogType.Exception or LogType.Warning) console.Log(type, message, context);
    }
}
