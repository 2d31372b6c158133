using System.Runtime.InteropServices;

namespace Tidrel.Tests.Support;

/// <summary>
/// The processor time the calling thread has used. A frame's cost measured with it does not grow when a loaded
/// machine leaves the thread waiting for a core, so bounds on it hold on a busy test machine where wall-clock bounds
/// do not; a frame that blocks (on the network, a lock, a sleep) costs it nothing, which a wall-clock bound catches.
/// </summary>
public static class ThreadProcessorClock
{
    private const int ThreadCpuTimeClock = 3; // CLOCK_THREAD_CPUTIME_ID

    /// <summary>The calling thread's processor time so far; zero where the clock cannot be read.</summary>
    public static TimeSpan Now
    {
        get
        {
            if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuTimeClock, out var time) != 0) return TimeSpan.Zero;
            return TimeSpan.FromTicks((time.Seconds * TimeSpan.TicksPerSecond) + (time.Nanoseconds / 100));
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
