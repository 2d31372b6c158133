namespace Tidrel.Engine;

/// <summary>Which thread runs the frame loop.</summary>
public static class MainThread
{
    /// <summary>True on the thread the engine runs on.</summary>
    public static bool IsMainThread
        => EngineRuntime.IsRunning && Environment.CurrentManagedThreadId == EngineRuntime.Current.MainThreadId;
}
