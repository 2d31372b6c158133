/*
 * Forwards each line to the engine's Debug call for its severity, passing the message object on
 * unformatted. The overload with a context hands over to the shorter one when that context is
 * null; priority affects neither.
 */
using Tidrel.Engine;

namespace Halvern.FilteredLogger.Output;

/// <summary>Writes lines to the engine console at their severity; other severity values are not written.</summary>
public sealed class EngineLogOutput : ILoggerOutput
{
    /// <inheritdoc />
    public void Log(object? message, uint priority, Severity severity, EngineObject? context)
    {
        // Past this check the context is non-null, so the calls below can pass it on directly.
        if (context is null)
        {
            Log(message, priority, severity);
            return;
        }

        switch (severity)
        {
            case Severity.Error:
                Debug.LogError(message, context);
                break;
            case Severity.Warning:
                Debug.LogWarning(message, context);
                break;
            case Severity.Info:
                Debug.Log(message, context);
                break;
        }
    }

    /// <inheritdoc />
    public void Log(object? message, uint priority, Severity severity)
    {
        // Cases match whole values, not flag bits: Info | Error is 5, equals no case and writes
        // nothing.
        switch (severity)
        {
            case Severity.Error:
                Debug.LogError(message);
                break;
            case Severity.Warning:
                Debug.LogWarning(message);
                break;
            case Severity.Info:
                Debug.Log(message);
                break;
        }
    }
}
