using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tidrel.Desktop.Autoplay;
using Tidrel.Desktop.Launch;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The game in its 540 x 960 window with vsync and 60 frames per second, through the desktop program's own launcher
/// (loopback ad server, stand-ins, framework, SDK), each run once and recorded frame by frame:
/// <c>GameAutoplay</c> plays 10 levels from a first install (consent popup, ads, one level skipped by a rewarded video);
/// <c>GameIdle</c> shows the level a returning player is at, nobody touching it; the anchor <c>BareRaylib</c> draws
/// that level's meshes with raylib alone for as many frames. The frame figures (FPS, frames a vblank late, CPU per
/// frame at the 50th, 95th and 99th percentile: the frame interval less buffer swap and pacing wait) go to the console
/// and to <see cref="SystemFigures"/>; BenchmarkDotNet's own time is the length of the run. Needs a display (Xvfb).
/// Targets: 60 FPS held, at most 4 ms CPU per frame at the 99th percentile, peak resident memory at most 200 MB.
/// </summary>
[FixedRuns(RunStrategy.Monitoring, warmupCount: 0, iterationCount: 1)]
public class WindowRunBenchmarks
{
    /// <summary>Levels of the autoplay (TIDREL_AUTOPLAY_LEVELS overrides, for a quick look).</summary>
    public static int Levels => int.TryParse(Environment.GetEnvironmentVariable("TIDREL_AUTOPLAY_LEVELS"), out int n) && n > 0 ? n : 10;

    /// <summary>The level skipped by a rewarded video (TIDREL_AUTOPLAY_SKIP overrides; 0: none); the program's own default otherwise.</summary>
    public static int? SkipLevel => int.TryParse(Environment.GetEnvironmentVariable("TIDREL_AUTOPLAY_SKIP"), out int n) && n >= 0 ? n : null;

    /// <summary>Frames of the idle and bare runs.</summary>
    public const int SteadyFrames = 1200;

    private string returningDir = string.Empty;
    private SceneMeshes? meshes;

    [GlobalSetup]
    public void Prepare()
    {
        GameLauncher.Scenes = () => GameScenes.BuildList();
        returningDir = Path.Combine(Path.GetTempPath(), "tidrel-window", Guid.NewGuid().ToString("N"));
        // One level played headless by the program itself: consent answered, level 2 stored, as a returning player has
        // it. The meshes of level 2's room are taken in the same run for the bare loop.
        using (var session = HeadlessLauncherSession.Start(new DesktopOptions { DataDir = returningDir, Reset = true, Autoplay = 1, SkipLevel = 0 }))
        {
            var director = EngineObject.FindObjectOfType<AutoplayDirector>()!;
            if (!session.StepUntil(() => director.Finished, 60 * 600) || director.Failure is not null)
                throw new InvalidOperationException("Preparing the returning player's data failed: " + director.Failure);
            if (!session.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && GameManager._instance is { fakeLevelNumber: 2 }, 60 * 60))
                throw new InvalidOperationException("Level 2 did not start.");
            session.Step(180);
            session.Run(_ => meshes = SceneMeshes.Capture());
        }
    }

    [Benchmark]
    public void GameAutoplay()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tidrel-window", Guid.NewGuid().ToString("N"));
        AutoplayDirector? director = null;
        var options = new DesktopOptions { DataDir = dir, Reset = true, Autoplay = Levels };
        if (SkipLevel is int skip) options = options with { SkipLevel = skip };
        RunGame(options, new WindowOptions(),
            host => director = EngineObject.FindObjectOfType<AutoplayDirector>(), "game autoplay");
        string played = director is null
            ? "autoplay not started"
            : string.Create(CultureInfo.InvariantCulture,
                $"{director.LevelsCompleted} levels completed, {director.Skips} skipped, {director.InterstitialsShown} interstitials, {director.RewardedShown} rewarded, {director.PromoShown} promo")
              + (director.Failure is null ? string.Empty : "; failed: " + director.Failure);
        SystemFigures.Write("window.autoplay.run", played);
        TryDelete(dir);
    }

    [Benchmark]
    public void GameIdle()
    {
        var dir = CopyOf(returningDir);
        var shot = Path.Combine(dir, "idle.png");
        // The screenshot mode ends the run after its frames: the first game frame comes a few frames after the start.
        RunGame(new DesktopOptions { DataDir = dir }, new WindowOptions { ScreenshotPath = shot, Frames = SteadyFrames + 120 }, null, "game idle");
        TryDelete(dir);
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        var timeline = BareRaylibLoop.Run(meshes!, SteadyFrames);
        var s = timeline.Summary("bare raylib loop");
        SystemFigures.Write("window.bare", s + string.Create(CultureInfo.InvariantCulture, $"; {meshes!.Items.Count} meshes"));
    }

    [GlobalCleanup]
    public void Cleanup() => TryDelete(returningDir);

    private static FrameSummary RunGame(DesktopOptions options, WindowOptions window, Action<EngineHost>? started, string name)
    {
        WindowFrameRecorder? recorder = null;
        var launcher = new GameLauncher(options, window, Array.Empty<string>())
        {
            Started = host =>
            {
                recorder = WindowFrameRecorder.Attach((WindowHost)host, 200_000);
                started?.Invoke(host);
            },
        };
        int code = launcher.RunAsync().GetAwaiter().GetResult();
        var summary = (recorder ?? throw new InvalidOperationException(name + ": the window did not start.")).Timeline.Summary(name);
        string key = name.Replace(' ', '.');
        SystemFigures.Write("window." + key, summary + string.Create(CultureInfo.InvariantCulture,
            $"; exit code {code}; peak resident memory of the benchmark process so far {SystemFigures.PeakResidentMegabytes():0} MB"));
        return summary;
    }

    private static string CopyOf(string dir)
    {
        var copy = Path.Combine(Path.GetTempPath(), "tidrel-window", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(copy);
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            // A stand-in's worker may still be finishing an atomic write (its temporary file) after the run ended.
            if (file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var target = Path.Combine(copy, Path.GetRelativePath(dir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return copy;
    }

    private static void TryDelete(string dir)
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
