namespace Halvern.Utility;

/// <summary>A wall-clock probe that logs how long a named piece of work took. Meant for one thread.</summary>
public static class Performance
{
    /// <summary>Measured milliseconds by key.</summary>
    public static Dictionary<string, long> RegisteredExecutions { get; } = [];

    /// <summary>Starts measuring the key.</summary>
    public static void StartExecution(string key)
    {
        if (RegisteredExecutions.ContainsKey(key))
        {
            Log.InfoFormat("The key {0} already is measured. ignoring", key);
            return;
        }
        RegisteredExecutions[key] = DateTime.Now.Ticks;
    }

    /// <summary>Ends the measurement of the key and adds its time.</summary>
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
