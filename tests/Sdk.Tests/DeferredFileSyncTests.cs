/*
 * Tests DeferredFileSync on its own with a flush callback the test controls, then through
 * AnalyticsLog with a real file. Events hold the worker at a known point, so the interleaving does
 * not depend on timing.
 */
using Tidrel.Desktop.Sdk;

namespace Tidrel.Sdk.Tests;

/// <summary>
/// The analytics log hands its device flushes to a worker: every request must be followed by a flush that starts after
/// it, however the requests fall against the flushes, and a flush that fails must not stop later ones.
/// </summary>
public sealed class DeferredFileSyncTests
{
    /// <summary>
    /// Upper limit for the waits between threads: a passing run does not use it up, and a deadlock
    /// becomes a failure instead of a hang.
    /// </summary>
    private static readonly TimeSpan SafetyNet = TimeSpan.FromSeconds(30);

    [Fact]
    public void Requests_made_while_a_flush_runs_get_one_more_flush_that_starts_after_them()
    {
        using var firstStarted = new ManualResetEventSlim();
        using var releaseFirst = new ManualResetEventSlim();
        var order = new List<string>();
        // Runs on the worker while the test thread adds its requests, so the shared list is locked
        // on both sides. The first flush signals that it has begun and then blocks; later ones
        // return at once.
        var sync = new DeferredFileSync(() =>
        {
            bool first;
            lock (order)
            {
                first = !order.Contains("flush");
                order.Add("flush");
            }
            if (!first) return;
            firstStarted.Set();
            Assert.True(releaseFirst.Wait(SafetyNet));
        });

        sync.Request();
        Assert.True(firstStarted.Wait(SafetyNet));
        // All three requests fall inside the blocked first flush. They must merge into a single
        // further flush, which gives two in total rather than four, with the second after the last
        // request.
        for (int i = 0; i < 3; i++)
        {
            lock (order) order.Add("request");
            sync.Request();
        }
        releaseFirst.Set();

        Assert.True(sync.WaitUntilFlushed(SafetyNet));
        lock (order) Assert.Equal(["flush", "request", "request", "request", "flush"], order);
    }

    [Fact]
    public void A_failing_flush_leaves_the_next_request_served()
    {
        int flushes = 0;
        var sync = new DeferredFileSync(() =>
        {
            if (Interlocked.Increment(ref flushes) == 1) throw new IOException("the device is gone");
        });

        sync.Request();
        // The wait succeeds although the flush threw: a failed flush counts as finished, and the
        // worker must survive to serve the next request.
        Assert.True(sync.WaitUntilFlushed(SafetyNet));
        sync.Request();
        Assert.True(sync.WaitUntilFlushed(SafetyNet));

        Assert.Equal(2, Volatile.Read(ref flushes));
    }

    [Fact]
    public void Appended_lines_are_readable_at_once_and_on_the_device_after_the_wait()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tidrel-tests", Guid.NewGuid().ToString("N"));
        try
        {
            var log = new AnalyticsLog(Path.Combine(folder, "analytics.jsonl"));
            for (int i = 0; i < 20; i++)
            {
                log.Append(AnalyticsLog.EventKind, "e" + i);
                // Read back before any wait, so each line must reach the file during Append; only
                // the flush to the device is deferred.
                Assert.Equal("e" + i, AnalyticsLog.ReadAll(log.Path)[^1].Name);
            }
            Assert.True(log.WaitUntilOnDevice(SafetyNet));
            Assert.Equal(20, AnalyticsLog.ReadAll(log.Path).Count);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
