/*
 * These tests cover FrameHostService, which gives code outside the engine's objects a per-frame
 * update event, delayed calls and routines. The constructor initializes the service against an
 * EngineFixture, and the tests move time on by stepping engine.Host. ThreadUtility holds static
 * state, so it is reset on both sides of each test.
 */
using Halvern.Tests.Support;
using Halvern.Utility;

namespace Halvern.Tests;

public sealed class FrameHostServiceTests : IDisposable
{
    private readonly EngineFixture engine = new();
    private readonly LogCapture capture = new();
    private readonly FrameHostService service = new();

    public FrameHostServiceTests()
    {
        ThreadUtility.Reset();
        // The test's thread becomes the main thread, so work queued from another thread waits for
        // a frame.
        ThreadUtility.SetMainThreadId();
        ((ICoreServiceBase)service).Initialize();
    }

    public void Dispose()
    {
        ((ICoreServiceBase)service).Deinitialize();
        ThreadUtility.Reset();
        capture.Dispose();
        engine.Dispose();
    }

    [Fact]
    public void Each_frame_runs_update_subscribers_then_work_handed_from_workers()
    {
        var order = new List<string>();
        service.Update += () => order.Add("update");
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => order.Add("queued")));
        worker.Start();
        // Joining makes sure the work is queued before the frame runs, so the order doesn't depend
        // on thread timing.
        worker.Join();

        engine.Host.Step();

        Assert.Equal(["update", "queued"], order);
        Assert.True(ThreadUtility.WasDispatched);
    }

    [Fact]
    public void Delayed_calls_fire_once_after_their_time_and_can_be_cancelled()
    {
        var fired = new List<string>();
        void Later() => fired.Add("later");
        void Cancelled() => fired.Add("cancelled");
        service.InvokeAfter(Later, 0.1f);
        service.InvokeAfterRealtime(Cancelled, 0.1f);
        service.CancelInvokeAfter(Cancelled);

        // Half a second is well past both 0.1 second delays, so a repeated or uncancelled call
        // would show up in the list.
        engine.Host.RunFor(0.5f);

        Assert.Equal(["later"], fired);
        // A call that has fired is no longer registered, so cancelling it only warns.
        service.CancelInvokeAfter(Later);
        Assert.Contains("Could not find delegate. Impossible to cancel invokation.", capture.Warnings);
    }

    [Fact]
    public void Routine_runs_to_the_end_then_calls_back_and_deinitialisation_destroys_the_host_object()
    {
        var steps = 0;
        System.Collections.IEnumerator Routine()
        {
            steps++;
            yield return null;
            steps++;
        }

        var routine = Routine();
        System.Collections.IEnumerator? finished = null;
        service.StartRoutine(routine, r => finished = r);
        // The routine needs two frames to reach its end; the third leaves room for the callback.
        engine.Host.StepFrames(3);
        Assert.Equal(2, steps);
        Assert.Same(routine, finished);

        var host = service.HostObject!;
        ((ICoreServiceBase)service).Deinitialize();
        engine.Host.Step();
        // The host object converts to false once the engine has destroyed it, although the
        // reference is not null.
        Assert.False(host);
        ((ICoreServiceBase)service).Initialize(); // for Dispose
    }
}
