namespace Tidrel.Engine;

/// <summary>Where the engine console log goes.</summary>
public interface ILogHandler
{
    /// <summary>Writes one console line.</summary>
    void Log(LogType type, string message, EngineObject? context);
}
