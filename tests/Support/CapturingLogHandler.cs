using Tidrel.Engine;

namespace Tidrel.Tests.Support;

/// <summary>Keeps every console line (and still writes warnings and errors to the console unless told not to).</summary>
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

    /// <summary>Whether warnings and errors also go to the console (on by default).</summary>
    public bool EchoToConsole { get; init; } = true;

    public void Log(LogType type, string message, EngineObject? context)
    {
        lock (lines) lines.Add((type, message));
        if (EchoToConsole && type is LogType.Error or LogType.Exception or LogType.Warning) console.Log(type, message, context);
    }
}
