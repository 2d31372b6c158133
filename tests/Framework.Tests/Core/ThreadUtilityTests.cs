/*
 * Exercises the static main-thread dispatcher and the worker-thread helpers. The test thread is
 * registered as the main thread, callbacks are queued from real workers, and the test itself calls
 * InvokeAwaitingCallbacks to run them. Log lines recorded by LogCapture show the warnings and the
 * outcome of each worker.
 */
using Halvern.Tests.Support;
using Halvern.Utility;

namespace Halvern.Tests;

public sealed class ThreadUtilityTests : IDisposable
{
    private readonly LogCapture capture = new();

    public ThreadUtilityTests()
    {
        // The dispatcher's state is static, so leftovers of an earlier test are cleared before the
        // current thread is registered as the main one.
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
    }

    public void Dispose()
    {
        capture.Dispose();
        ThreadUtility.Reset();
    }

    [Fact]
    public void On_the_main_thread_the_callback_runs_before_returning_with_a_warning_until_dispatched_once()
    {
        var ran = 0;
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(1, ran);
        Assert.Single(capture.Warnings, w => w.StartsWith("The main thread dispatcher method was never called.", StringComparison.Ordinal));

        // One dispatch, even with nothing queued, is enough to silence the warning: the count of
        // one still holds after the second call.
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(2, ran);
        Assert.Single(capture.Warnings);
    }

    [Fact]
    public void Callbacks_from_a_worker_run_in_queuing_order_at_the_next_dispatch()
    {
        var order = new List<string>();
        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => order.Add("A"));
            ThreadUtility.ExecuteOnMainThread(() => order.Add("B"));
        });
        worker.Start();
        // After Join both callbacks are queued, so an empty list proves that the worker did not
        // run them itself.
        worker.Join();
        Assert.Empty(order);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["A", "B"], order);
        // A second dispatch must add nothing, which shows that callbacks leave the queue once run.
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["A", "B"], order);
    }

    [Fact]
    public void Under_contention_no_callback_is_lost_or_run_twice()
    {
        const int workers = 8;
        const int perWorker = 2_000;
        var counts = new int[workers * perWorker];
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            start.Wait();
            for (var i = 0; i < perWorker; i++)
            {
                // Each callback owns one counter: worker 1 at step 5 uses slot 2005. Declaring the
                // slot inside the loop gives each closure its own copy.
                var slot = w * perWorker + i;
                ThreadUtility.ExecuteOnMainThread(() => counts[slot]++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The workers block on this event so that they begin queuing together and really contend.
        start.Set();
        while (threads.Exists(t => t.IsAlive)) ThreadUtility.InvokeAwaitingCallbacks(); // dispatch while workers queue
        // Collects what was queued between the last dispatch in the loop and the end of the last
        // worker.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void A_callback_queued_during_dispatch_waits_for_the_next_one()
    {
        var order = new List<string>();
        Action? inner = null;
        inner = () => order.Add("inner");
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() =>
        {
            order.Add("outer");
            // Subscribes directly because the dispatch already runs on the main thread, where
            // ExecuteOnMainThread would run the callback at once instead of queuing it.
            ThreadUtility.AwaitingCallbacks += inner;
        }));
        worker.Start();
        worker.Join();

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["outer"], order);
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["outer", "inner"], order);
    }

    [Theory]
    [InlineData(false, "Success")]
    [InlineData(true, "Unexpected error")]
    public void Worker_thread_logs_start_and_result_then_calls_back(bool fail, string result)
    {
        using var done = new ManualResetEventSlim();
        void Work()
        {
            if (fail) throw new InvalidOperationException("worker failed");
        }

        var thread = ThreadUtility.RunMethodInThread(Work, done.Set);
        // The timeout turns a callback that never comes into a failed assertion instead of a
        // hanging test.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        thread.Join();

        var name = thread.Name;
        Assert.Contains($"[Thread / {name}] Started", capture.Infos);
        Assert.Contains($"[Thread / {name}] Result: {result}", capture.Infos);
        // The error must be present exactly when the work throws; the result line is logged at
        // Info level in both cases.
        Assert.Equal(fail, capture.Errors.Any(e => e.StartsWith("Exception while executing thread:\n", StringComparison.Ordinal) && e.Contains("worker failed")));
    }

    [Fact]
    public void Async_worker_reports_a_cancelled_task_without_an_error()
    {
        using var done = new ManualResetEventSlim();
        static async Task Cancelled()
        {
            // Yielding first makes the cancellation arrive from a task that was still running when
            // it was returned.
            await Task.Yield();
            throw new OperationCanceledException();
        }

        var thread = ThreadUtility.RunMethodInThreadAsync(Cancelled, done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // The thread is not joined here, so the result has to be logged before the finish callback
        // is raised.
        Assert.Contains($"[Thread / {thread.Name}] Result: Async task cancelled.", capture.Infos);
        Assert.Empty(capture.Errors);
    }
}
