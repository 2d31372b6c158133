using System.Diagnostics;
using Halvern;
using Halvern.Data.Config;
using Halvern.Utility;
using Tidrel.Reliability.Tests.Support;
using Xunit.Abstractions;

namespace Tidrel.Reliability.Tests.Load;

/// <summary>
/// The main-thread queue fed by eight worker threads at once while the headless host runs frames (the frame host
/// drains it once per frame): every item runs exactly once, on the main thread, in the order its producer queued it.
/// </summary>
public sealed class MainThreadQueueLoadTests : IDisposable
{
    private const int Producers = 8;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly ITestOutputHelper output;
    private readonly EngineScope engine = new();
    private readonly CoreInitializer initializer;

    public MainThreadQueueLoadTests(ITestOutputHelper output)
    {
        this.output = output;
        initializer = new CoreInitializer(typeof(Core), new CoreServiceCatalog().Add<FrameHostService>(), static () => new Config());
        Core.UseInitializer(initializer);
        bool? started = null;
        initializer.Initialize(r => started = r);
        Assert.True(started, "the registry did not start");
    }

    public void Dispose()
    {
        initializer.Deinitialize(static () => { });
        Core.UseInitializer(new CoreInitializer(typeof(Core), new CoreServiceCatalog(), static () => new Config()));
        engine.Dispose();
    }

    /// <param name="itemsPerProducer">Items each producer queues, as fast as it can.</param>
    /// <param name="frameGapMilliseconds">Time between frames: 0 drains small batches, a gap lets long batches build up.</param>
    [Theory]
    [InlineData(10_000, 0)]
    [InlineData(10_000, 4)]
    public void Eight_producers_lose_repeat_and_reorder_nothing(int itemsPerProducer, int frameGapMilliseconds)
    {
        var total = Producers * itemsPerProducer;
        var runs = new int[total];
        var next = new int[Producers];
        var outOfOrder = 0;
        var offMainThread = 0;
        var executed = 0;
        using var producers = new ProducerThreads(Producers, "queue producer", p =>
        {
            for (var i = 0; i < itemsPerProducer; i++)
            {
                var sequence = i;
                ThreadUtility.ExecuteOnMainThread(() =>
                {
                    if (!ThreadUtility.IsMainThread) Interlocked.Increment(ref offMainThread);
                    Interlocked.Increment(ref runs[p * itemsPerProducer + sequence]);
                    if (next[p] != sequence) Interlocked.Increment(ref outOfOrder);
                    next[p] = sequence + 1;
                    Interlocked.Increment(ref executed);
                });
            }
        });

        var clock = Stopwatch.StartNew();
        producers.Release();
        int frames = 0, largestBatch = 0;
        while (Volatile.Read(ref executed) < total && clock.Elapsed < Limit)
        {
            var before = Volatile.Read(ref executed);
            engine.Host.Step();
            frames++;
            largestBatch = Math.Max(largestBatch, Volatile.Read(ref executed) - before);
            if (frameGapMilliseconds > 0) Thread.Sleep(frameGapMilliseconds);
        }
        var elapsed = clock.Elapsed;
        producers.Join(TimeSpan.FromSeconds(10));
        // Anything still queued (a repeat) runs in the next frames.
        engine.Host.StepFrames(3);

        output.WriteLine($"{total} items from {Producers} threads, frames {frameGapMilliseconds} ms apart: all run after {frames} frames "
            + $"in {elapsed.TotalMilliseconds:0} ms; largest batch of one frame {largestBatch}.");
        Assert.Equal(total, executed);
        Assert.Equal(0, offMainThread);
        Assert.Equal(0, outOfOrder);
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(Enumerable.Repeat(itemsPerProducer, Producers), next);
    }
}
