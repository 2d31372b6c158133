using Tidrel.Engine;

namespace Halvern.FilteredLogger.Output;

/// <summary>Writes <c>Error</c>, <c>Warning</c> and <c>Info</c> lines to standard output, one line each.</summary>
public sealed class ConsoleOutput : ILoggerOutput
{
    /// <inheritdoc />
    public void Log(object? message, uint priority, Severity severity, EngineObject? context) =>
        Log(message, priority, severity);

    /// <inheritdoc />
    public void Log(object? message, uint priority, Severity severity)
    {
        if (severity is Severity.Error or Severity.Warning or Severity.Info)
        {
            Console.Out.WriteLine(message?.ToString() ?? string.Empty);
        }
    }
}
