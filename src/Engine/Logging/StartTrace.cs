using System.Globalization;

namespace Tidrel.Engine;

/// <summary>
/// Time stamps of the program's start-up steps, to see where the time to the first frame goes. With
/// <see cref="Enabled"/> (the desktop program's <c>--verbose</c>) each step logs "start-up: STEP at N ms (thread T)", N
/// from the start of the process; off, a step costs the test of a flag.
/// </summary>
public static class StartTrace
{
    private static DateTime processStart;
    private static volatile bool enabled;

    /// <summary>Whether the steps are logged.</summary>
    public static bool Enabled
    {
        get => enabled;
        set
        {
            if (value && processStart == default)
            {
                using var self = System.Diagnostics.Process.GetCurrentProcess();
                processStart = self.StartTime;
            }
            enabled = value;
        }
    }

    /// <summary>Logs that <paramref name="step"/> is done, when the trace is on.</summary>
    public static void Mark(string step)
    {
        if (!enabled) return;
        double ms = (DateTime.Now - processStart).TotalMilliseconds;
        Debug.Log(string.Create(CultureInfo.InvariantCulture, $"start-up: {step} at {ms:0} ms (thread {Environment.CurrentManagedThreadId})"));
    }
}
