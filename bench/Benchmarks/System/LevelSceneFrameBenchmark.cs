using BenchmarkDotNet.Attributes;
using Tidrel.Desktop.Autoplay;
using Tidrel.Desktop.Launch;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// One idle frame of a level scene on the headless host: the room waits for the player's tap. <c>Engine</c> loads the
/// game's scene list into a bare headless host (no framework, no SDK stand-ins); <c>Program</c> is the desktop
/// program's own headless run (loopback ad server, stand-ins, framework and SDK started), brought to the start of
/// level 2 by one autoplayed level, so the consent is answered and the ads are loaded. A batch of frames is one
/// invocation. Target: at least 5,000 frames per second (at most 200 us per frame), 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelSceneFrameBenchmark
{
    private const int Batch = 500;

    private HeadlessHost? host;
    private HeadlessLauncherSession? session;
    private string dataDir = string.Empty;

    public enum Setup { Engine, Program }

    [Params(Setup.Engine, Setup.Program)]
    public Setup Host { get; set; }

    [GlobalSetup]
    public void Start()
    {
        dataDir = HeadlessHost.TempDataPath();
        if (Host == Setup.Engine)
        {
            Debug.logHandler = new ConsoleLogHandler { MinimumLevel = LogType.Error };
            host = new HeadlessHost(new HostOptions
            {
                DataPath = dataDir,
                Scenes = GameScenes.BuildList(),
                ScreenWidth = 540,
                ScreenHeight = 960,
            });
            if (!host.RunUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && ObjectManager._instance, 600))
                throw new InvalidOperationException("The game scene did not load.");
            // Past the level's entrance (camera move, box drop, tutorial hint start).
            host.StepFrames(600);
            Describe();
            Census(host);
            return;
        }
        session = HeadlessLauncherSession.Start(new DesktopOptions { DataDir = dataDir, Reset = true, Autoplay = 1, SkipLevel = 0 });
        var director = EngineObject.FindObjectOfType<AutoplayDirector>()
            ?? throw new InvalidOperationException("The program did not start its autoplay.");
        if (!session.StepUntil(() => director.Finished, 60 * 600))
            throw new InvalidOperationException("The autoplayed level did not finish.");
        if (director.Failure is not null || director.LevelsCompleted < 1)
            throw new InvalidOperationException("The autoplayed level failed: " + director.Failure);
        if (!session.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && GameManager._instance is { fakeLevelNumber: 2 }, 60 * 60))
            throw new InvalidOperationException("Level 2 did not start.");
        session.Step(600);
        Describe();
        session.Run(Census);
    }

    /// <summary>
    /// Which idle frames allocate, over a minute of game time (the benchmark's figure is an average over batches):
    /// written to the system figures. Runs on the thread that steps the frames.
    /// </summary>
    private void Census(HeadlessHost h)
    {
        const int Frames = 3600;
        int allocating = 0;
        long total = 0, largest = 0;
        for (int i = 0; i < Frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0) continue;
            allocating++;
            total += bytes;
            largest = Math.Max(largest, bytes);
        }
        SystemFigures.Write("level.idle.allocations." + Host.ToString().ToLowerInvariant(),
            $"{allocating} of {Frames} idle frames allocate, {total} B in all, the largest {largest} B");
    }

    private static void Describe()
    {
        var gm = GameManager._instance!;
        Console.WriteLine($"// level scene: level {gm.fakeLevelNumber} (room {gm.levelNUmber}), {EngineRuntime.Current.ObjectCount} objects, " +
            $"{RenderWorld.Current.MeshRenderers.Count} mesh renderers visible, frame {EngineRuntime.Current.FrameCount}");
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void IdleFrame()
    {
        if (host is not null)
        {
            for (int i = 0; i < Batch; i++) host.Step();
        }
        else
        {
            session!.Step(Batch);
        }
    }

    [GlobalCleanup]
    public void Stop()
    {
        host?.Dispose();
        session?.Dispose();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
