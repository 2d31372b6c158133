using Tidrel.Engine;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// Flushes a file's written bytes to the device on a worker, soon after each request, so that the writer (the main
/// thread, for the analytics log) does not wait for the device. Bytes written before a request are on the device once
/// a flush that started after the request has ended; requests that come while a flush runs get one more flush.
/// The bytes are in the system's cache before the request, so a killed or crashed program loses none of them.
/// </summary>
public sealed class DeferredFileSync
{
    private readonly Action flush;
    private readonly string what;
    private readonly object gate = new();
    private string? flushProblem;
    private bool requested;
    private bool running;

    /// <summary>Flushes <paramref name="path"/> (a file that is only ever appended to or replaced whole).</summary>
    public DeferredFileSync(string path) : this(() => FlushFile(path), $"the file '{path}'")
    {
    }

    /// <summary>Runs <paramref name="flush"/> on a worker for the requests (tests count the flushes).</summary>
    public DeferredFileSync(Action flush, string what = "a file")
    {
        this.flush = flush ?? throw new ArgumentNullException(nameof(flush));
        this.what = what;
    }

    /// <summary>Asks for a flush of everything written so far; returns at once.</summary>
    public void Request()
    {
        lock (gate)
        {
            requested = true;
            if (running) return;
            running = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Run(), this, preferLocal: false);
    }

    /// <summary>
    /// Waits until every request made so far has been served, or <paramref name="timeout"/> has passed; true when none
    /// is left.
    /// </summary>
    public bool WaitUntilFlushed(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (running)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(gate, (int)Math.Min(left, 100));
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            lock (gate)
            {
                if (!requested)
                {
                    running = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                requested = false;
            }
            try
            {
                flush();
                flushProblem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The bytes stay in the system's cache, which writes them out itself; the next request tries again.
                // Reported once, and again only when the reason changes.
                if (e.Message != flushProblem)
                {
                    flushProblem = e.Message;
                    Debug.LogWarning($"Could not flush {what} to the device ({e.Message}); the system writes it out later.");
                }
            }
        }
    }

    private static void FlushFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        stream.Flush(flushToDisk: true);
    }
}
