
/*
 * Provides two log outputs for tests, one that keeps the lines and one that only counts them;
 * being different types, they give configurations separate output objects.
 */
using Halvern.FilteredLogger.Output;
using Tidrel.Engine;

namespace Halvern.Tests.Support;

/// <summary>A log output that records every line it receives.</summary>
public sealed class CaptureOutput : ILoggerOutput
{
    /// <summary>
    /// Writers lock this list while adding. The last field tells which overload was called, so it
    /// is true even for a null context.
    /// </summary>
    public List<(string Text, uint Priority, Severity Severity, bool WithContext)> Lines { get; } = [];

    public void Log(object? message, uint priority, Severity severity, EngineObject? context)
    {
        lock (Lines) Lines.Add((message?.ToString() ?? "", priority, severity, true));
    }

    public void Log(object? message, uint priority, Severity severity)
    {
        lock (Lines) Lines.Add((message?.ToString() ?? "", priority, severity, false));
    }

    /// <summary>
    /// Evaluated lazily: the lines are read when the caller enumerates the result.
    /// </summary>
    public IEnumerable<string> Texts(Severity severity) => Lines.Where(l => l.Severity == severity).Select(l => l.Text);
}

/// <summary>A second output type, so that two configurations get two output objects.</summary>
public sealed class SecondCaptureOutput : ILoggerOutput
{
    /// <summary>
    /// A public field, because the atomic increment needs a reference to it.
    /// </summary>
    public int Count;

    public void Log(object? message, uint priority, Severity severity, EngineObject? context) => Interlocked.Increment(ref Count);

    public void Log(object? message, uint priority, Severity severity) => Interlocked.Increment(ref Count);
}
