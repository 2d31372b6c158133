namespace Tidrel.Engine;

/// <summary>
/// Work that the game's side starts on other threads and whose result comes back to the main thread: web requests,
/// file downloads, platform answers, bundle reads. Each piece holds a <see cref="Ticket"/> from the moment it starts
/// until its result has been queued for the main thread. A host on a virtual clock that is asked to
/// (<see cref="HostOptions.WaitForBackgroundWork"/>) waits before every frame until no ticket is open, so a result
/// reaches the same frame however fast the machine runs the frames; a host on real time never waits.
/// </summary>
public static class BackgroundWork
{
    private static readonly object Gate = new();
    private static int open;

    /// <summary>Pieces of work started and not finished.</summary>
    public static int Open => Volatile.Read(ref open);

    /// <summary>Marks the start of a piece of work; end it once its result is queued for the main thread (or it has none).</summary>
    public static Ticket Begin()
    {
        Interlocked.Increment(ref open);
        return new Ticket();
    }

    /// <summary>
    /// Blocks until every open piece of work has ended, or <paramref name="timeout"/> has passed; true when none is open.
    /// </summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        if (Open == 0) return true;
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (Gate)
        {
            while (Open > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(Gate, (int)Math.Min(left, 100));
            }
        }
        return true;
    }

    private static void Ended()
    {
        if (Interlocked.Decrement(ref open) > 0) return;
        lock (Gate) Monitor.PulseAll(Gate);
    }

    /// <summary>One piece of work; ending it more than once counts once.</summary>
    public sealed class Ticket : IDisposable
    {
        private int ended;

        internal Ticket()
        {
        }

        /// <summary>True once the work has ended.</summary>
        public bool IsEnded => Volatile.Read(ref ended) != 0;

        /// <summary>Ends the work; the first call counts, later ones do nothing.</summary>
        public void End()
        {
            if (Interlocked.Exchange(ref ended, 1) == 0) Ended();
        }

        /// <summary>Same as <see cref="End"/>.</summary>
        public void Dispose() => End();
    }
}
