using BenchmarkDotNet.Attributes;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The idle level frame of the game's scene list in a bare headless host: no framework, no SDK stand-ins (the SDK's
/// facade finds no platform and the game plays without ads). Level 1 of a first install, past its entrance.
/// </summary>
public class EngineLevelSceneFrameBenchmark : LevelSceneFrameBenchmark
{
    private HeadlessHost? host;
    private string dataDir = string.Empty;

    protected override string Name => "engine";

    [GlobalSetup]
    public void Start()
    {
        dataDir = HeadlessHost.TempDataPath();
        Debug.logHandler = new ConsoleLogHandler { MinimumLevel = LogType.Exception };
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
    }

    protected override void Step(int frames)
    {
        for (int i = 0; i < frames; i++) host!.Step();
    }

    [GlobalCleanup]
    public void Stop()
    {
        host?.Dispose();
        TryDelete(dataDir);
    }
}
