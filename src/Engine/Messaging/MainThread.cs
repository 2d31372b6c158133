namespace Tidrel.Engine;

/// <summary>Which thread runs the frame loop.</summary>
public static class MainThread
{
    public static bool IsMainThread
        => EngineRuntime.IsRunning && Environment.CurrentManagedThreadId == EngineRuntime.Current.MainThreadId;
}
