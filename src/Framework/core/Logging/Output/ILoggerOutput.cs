using Tidrel.Engine;

namespace Halvern.FilteredLogger.Output;

/// <summary>Where accepted log lines go. Implementations must accept lines from any thread.</summary>
public interface ILoggerOutput
{
    /// <summary>Writes a line that refers to <paramref name="context"/>.</summary>
    void Log(object? message, uint priority, Severity severity, EngineObject? context);

    /// <summary>Writes one line that passed the filters.</summary>
    void Log(object? message, uint priority, Severity severity);
}
