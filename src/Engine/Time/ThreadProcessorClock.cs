using System.Runtime.InteropServices;

namespace Tidrel.Engine;

/// <summary>
/// The processor time the calling thread has used: what a frame's own work cost, whatever the machine's load. It does
/// not grow while a busy machine leaves the thread waiting for a core, and a frame that blocks (on the network, a lock,
/// a sleep) costs it nothing; the wall clock shows those.
/// </summary>
public static partial class ThreadProcessorClock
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

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);
}
