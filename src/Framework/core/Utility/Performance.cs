namespace Halvern.Utility;

/// <summary>A wall-clock probe that logs how long a named piece of work took. Meant for one thread.</summary>
public static class Performance
{
    public static Dictionary<string, long> RegisteredExecutions { get; } = [];

    public static void StartExecution(string key)
    {
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }
        RegisteredExecutions[key] = DateTime.Now.Ticks;
    }

    public static void EndExecution(string key)
    {
        if (!RegisteredExecutions.Remove(key, out var start))
        {
            Log.InfoFormat("The key {0} already not being currently measured. ignoring", key);
            return;
        }
        var seconds = TimeSpan.FromTicks(DateTime.Now.Ticks - start).TotalSeconds;
        Log.InfoFormat("Execution of {0} ended. Measured time: {1}. Approx: {2} 60FPS frames", key, seconds, (float)seconds / (1f / 60f));
    }
}
