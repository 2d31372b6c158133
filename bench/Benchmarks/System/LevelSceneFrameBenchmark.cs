using BenchmarkDotNet.Attributes;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// One idle frame of a level scene on the headless host: the room waits for the player's tap. A batch of frames is
/// one invocation. Before measuring, a census of a minute of idle frames (which frames allocate, how much) goes to the
/// system figures: the benchmark's own allocation column is an average over its batches.
/// Target: at least 5,000 frames per second (at most 200 us per frame), 0 bytes allocated per frame.
/// Each subclass runs in a process of its own (the SDK's facade keeps static state across hosts).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public abstract class LevelSceneFrameBenchmark
{
    protected const int Batch = 500;

    protected abstract string Name { get; }

    /// <summary>Runs <paramref name="frames"/> frames on the thread that owns the engine.</summary>
    protected abstract void Step(int frames);

    [Benchmark(OperationsPerInvoke = Batch)]
    public void IdleFrame() => Step(Batch);

    protected static void Describe()
    {
        var gm = GameManager._instance!;
        Console.WriteLine($"// level scene: level {gm.fakeLevelNumber} (room {gm.levelNUmber}), {EngineRuntime.Current.ObjectCount} objects, " +
            $"{RenderWorld.Current.MeshRenderers.Count} mesh renderers visible, frame {EngineRuntime.Current.FrameCount}");
    }

    /// <summary>Which of a minute of idle frames allocate; call on the thread that steps the frames.</summary>
    protected void Census(HeadlessHost host)
    {
        const int frames = 3600;
        int allocating = 0;
        long total = 0, largest = 0;
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocating++;
            total += bytes;
            largest = Math.Max(largest, bytes);
        }
        SystemFigures.Write("level.idle.allocations." + Name,
            $"{allocating} of {frames} idle frames allocate, {total} B in all, the largest {largest} B");
    }

    protected static void TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
