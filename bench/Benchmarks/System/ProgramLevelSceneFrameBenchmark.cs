using BenchmarkDotNet.Attributes;
using Tidrel.Desktop.Autoplay;
using Tidrel.Desktop.Launch;
using Tidrel.Engine;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The idle level frame of the desktop program's own headless run (loopback ad server, stand-ins, framework and SDK
/// started), brought to the start of level 2 by one autoplayed level: consent answered, ads loaded, banner shown.
/// </summary>
public class ProgramLevelSceneFrameBenchmark : LevelSceneFrameBenchmark
{
    private HeadlessLauncherSession? session;
    private string dataDir = string.Empty;

    protected override string Name => "program";

    [GlobalSetup]
    public void Start()
    {
        dataDir = HeadlessHost.TempDataPath();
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

    protected override void Step(int frames) => session!.Step(frames);

    [GlobalCleanup]
    public void Stop()
    {
        session?.Dispose();
        TryDelete(dataDir);
    }
}
