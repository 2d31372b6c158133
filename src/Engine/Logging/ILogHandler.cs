namespace Tidrel.Engine;

/// <summary>Where the engine console log goes.</summary>
public interface ILogHandler
{
    void Log(LogType type, string message, EngineObject? context);
}
