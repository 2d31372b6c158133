using Halvern.Utility;

namespace Halvern.Net;

/// <summary>
/// Hands notifications of the web client's worker threads to the main thread's per-frame dispatcher, and lets an idle
/// main loop sleep until one arrives instead of running frames only to find nothing to do.
/// </summary>
public static class MainThreadDispatch
{
    private static readonly ManualResetEventSlim Posted = new(false, spinCount: 0);

    /// <summary>Queues a notification for the main thread and wakes <see cref="WaitForNotification"/>.</summary>
    internal static void Post(Action callback)
    {
        ThreadUtility.ExecuteOnMainThread(callback);
        Posted.Set();
    }

    /// <summary>
    /// Queues a progress report for the main thread without waking <see cref="WaitForNotification"/>: reports come
    /// often and run with the next frame; waking the main loop for each would cost more than they are worth.
    /// </summary>
    internal static void PostProgress(Action report) => ThreadUtility.ExecuteOnMainThread(report);

    /// <summary>
    /// Blocks until a notification (a finished transfer or request) has been handed to the main thread since the last
    /// call, or until the timeout passes. Use: run a frame, and when its work is not finished, wait here before the
    /// next one. A notification posted while the frame ran wakes the wait at once, so none waits for the timeout.
    /// </summary>
    /// <returns>True when a notification arrived, false on timeout.</returns>
    public static bool WaitForNotification(int millisecondsTimeout)
    {
        var arrived = Posted.Wait(millisecondsTimeout);
        Posted.Reset();
        return arrived;
    }
}
