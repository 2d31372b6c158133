/*
 * Checks that a failing callback in the main-thread queue neither stops its neighbours nor goes
 * unreported. The constructor starts a registry that holds only the frame host, and Dispose takes
 * it down again, since the registry is reached through the static Core, which outlives the test.
 * The test fills the queue from a worker thread and then steps the engine to run it.
 */
using Halvern;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Threads;

/// <summary>Work handed to the main thread by workers (download results, ad events) when other work in the same queue fails.</summary>
public sealed class MainThreadQueueTests : IDisposable
{
    private readonly EngineScope engine = new();
    private readonly CoreInitializer initializer;

    public MainThreadQueueTests()
    {
        initializer = new CoreInitializer(typeof(Core), new CoreServiceCatalog().Add<FrameHostService>(), static () => new Config());
        Core.UseInitializer(initializer);
        initializer.Initialize(static _ => { });
    }

    public void Dispose()
    {
        initializer.Deinitialize(static () => { });
        // Leaves Core with an empty registry instead of the one just deinitialized, before the
        // engine goes away.
        Core.UseInitializer(new CoreInitializer(typeof(Core), new CoreServiceCatalog(), static () => new Config()));
        engine.Dispose();
    }

    [Fact]
    public void A_callback_that_throws_does_not_drop_the_callbacks_queued_with_it()
    {
        using var log = new Captured(silent: true);
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => ran.Add("first"));
            ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("a broken result handler"));
            ThreadUtility.ExecuteOnMainThread(() => ran.Add("third"));
        });
        worker.Start();
        // Joining first means all three callbacks are queued before a frame runs, so they wait
        // together and in a known order.
        worker.Join();

        engine.Host.StepFrames(2);
        Assert.Equal(["first", "third"], ran);
        // The failure is still reported, once.
        Assert.Single(log.Exceptions.Concat(log.Framework.Lines(Severity.Error)), l => l.Contains("a broken result handler", StringComparison.Ordinal));
    }
}
