using Halvern;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Threads;

/// <summary>Work handed to the main thread by workers (download results, ad events) under faults of other work in the same queue.</summary>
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
        worker.Join();

        engine.Host.StepFrames(2);
        Assert.Equal(["first", "third"], ran);
        // The failure is still reported, once.
        Assert.Single(log.Exceptions.Concat(log.Framework.Lines(Severity.Error)), l => l.Contains("a broken result handler", StringComparison.Ordinal));
    }

    [Fact]
    public void Eight_producers_lose_and_repeat_nothing_while_frames_run()
    {
        const int producers = 8, each = 5_000;
        var counts = new int[producers * each];
        using var go = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < each; i++)
            {
                int slot = p * each + i;
                ThreadUtility.ExecuteOnMainThread(() => counts[slot]++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        go.Set();
        while (threads.Exists(t => t.IsAlive)) engine.Host.Step();
        engine.Host.Step();

        Assert.All(counts, c => Assert.Equal(1, c));
    }
}
