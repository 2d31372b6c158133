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
/// <c>GameIdle</c> shows the level a returning player is at, nobody touching it; the anchor <c>BareRaylib</c> draws the
/// meshes of the autoplay's heaviest moment (the level with the most meshes, every object out of the box) with raylib
/// alone for as many frames as the idle run, and <c>BareRaylibIdle</c> the idle run's own level as it shows it. The
/// frame figures (FPS, frames a vblank late, CPU per frame at the 50th, 95th and 99th percentile: the frame interval
/// less buffer swap and pacing wait) go to the console and to <see cref="SystemFigures"/>; BenchmarkDotNet's own time is
/// the length of the run. Needs a display (Xvfb).
/// Run each method in a process of its own (bench/run-report.sh does): the launcher runs once per process.
/// Targets: 60 FPS held, at most 4 ms CPU per frame at the 99th percentile, peak resident memory at most 200 MB.
/// </summary>
[FixedRuns(RunStrategy.Monitoring, warmupCount: 0, iterationCount: 1, inProcessTimeoutMinutes: 20)]
public class WindowRunBenchmarks
{
    /// <summary>Levels of the autoplay (TIDREL_AUTOPLAY_LEVELS overrides, for a quick look).</summary>
    public static int Levels => int.TryParse(Environment.GetEnvironmentVariable("TIDREL_AUTOPLAY_LEVELS"), out int n) && n > 0 ? n : 10;

    /// <summary>The level skipped by a rewarded video (TIDREL_AUTOPLAY_SKIP overrides; 0: none); the program's own default otherwise.</summary>
    public static int? SkipLevel => int.TryParse(Environment.GetEnvironmentVariable("TIDREL_AUTOPLAY_SKIP"), out int n) && n >= 0 ? n : null;

    /// <summary>Frames of the idle and bare runs.</summary>
    public const int SteadyFrames = 1200;

    private static int launcherRuns;
    private string returningDir = string.Empty;
    private SceneMeshes? meshes;

    /// <summary>
    /// A returning player's data folder, made by the built program in a process of its own (one level played headless:
    /// consent answered, level 2 stored), so that the window run here stays the first run of the launcher in this
    /// process: the SDK's facade stays shut down once a run has destroyed it, and a second run would have no ads.
    /// </summary>
    [GlobalSetup(Targets = new[] { nameof(GameIdle), nameof(BareRaylibIdle) })]
    public void PrepareReturningPlayer()
    {
        returningDir = Path.Combine(Path.GetTempPath(), "tidrel-window", Guid.NewGuid().ToString("N"));
        using var setup = ProgramUnderTest.Start(new[] { "--headless", "--data-dir", returningDir, "--reset", "--autoplay", "1", "--skip-level", "0" }, "autoplay:");
        string summary = setup.WaitForMarker(TimeSpan.FromSeconds(120));
        if (setup.WaitForExit(TimeSpan.FromSeconds(60)) != 0) throw new InvalidOperationException("Preparing the returning player's data failed: " + summary);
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
        // The meshes of the autoplay's heaviest moment: the program's own headless run plays the same levels as
        // GameAutoplay (from a first install, the same level skipped), and in the frame each level's last object leaves
        // the box (the others placed, the box still there) the scene is taken; the one with the most mesh draws (shadow
        // casters and meshes in view) is drawn.
        var dir = Path.Combine(Path.GetTempPath(), "tidrel-window", Guid.NewGuid().ToString("N"));
        var options = new DesktopOptions { DataDir = dir, Reset = true, Autoplay = Levels };
        if (SkipLevel is int skip) options = options with { SkipLevel = skip };
        int levelsSeen = 0, heaviestLevel = 0;
        using (var session = HeadlessLauncherSession.Start(options))
        {
            launcherRuns++;
            GameManager? taken = null;
            AutoplayDirector? director = null;
            session.StepUntil(() =>
            {
                director ??= EngineObject.FindObjectOfType<AutoplayDirector>();
                var gm = GameManager._instance;
                if (gm is { allObjectSpawned: true } && !ReferenceEquals(gm, taken) && SceneManager.GetActiveScene().buildIndex == 1)
                {
                    taken = gm;
                    levelsSeen++;
                    var scene = SceneMeshes.Capture(540f / 960f);
                    if (meshes is null || scene.Draws > meshes.Draws)
                    {
                        meshes = scene;
                        heaviestLevel = gm.levelNUmber + 1;
                    }
                }
                return director is { Finished: true };
            }, 60 * 60 * 30, framesPerCheck: 1);
        }
        if (meshes is null) throw new InvalidOperationException("The autoplay released no level's last object.");
        TryDelete(dir);
        var timeline = BareRaylibLoop.Run(meshes!, SteadyFrames);
        var s = timeline.Summary("bare raylib loop");
        SystemFigures.Write("window.bare", s + string.Create(CultureInfo.InvariantCulture,
            $"; {meshes!.Items.Count} meshes ({meshes.ShadowCasters} in the shadow map, {meshes.InView} in view) of level {heaviestLevel}, the heaviest of the {levelsSeen} levels taken; peak resident memory of the benchmark process so far {SystemFigures.PeakResidentMegabytes():0} MB"));
    }

    /// <summary>
    /// The idle run's anchor: the meshes of the returning player's level as <see cref="GameIdle"/> shows it (the
    /// program's own headless run, 3 s into the level, the objects still in the box).
    /// </summary>
    [Benchmark]
    public void BareRaylibIdle()
    {
        var dir = CopyOf(returningDir);
        SceneMeshes? idle = null;
        using (var session = HeadlessLauncherSession.Start(new DesktopOptions { DataDir = dir }))
        {
            launcherRuns++;
            if (!session.StepUntil(() => SceneManager.GetActiveScene().buildIndex == 1 && GameManager._instance, 60 * 60))
                throw new InvalidOperationException("The game scene did not start.");
            session.Step(180);
            session.Run(_ => idle = SceneMeshes.Capture(540f / 960f));
        }
        TryDelete(dir);
        var timeline = BareRaylibLoop.Run(idle!, SteadyFrames);
        SystemFigures.Write("window.bare.idle", timeline.Summary("bare raylib loop, idle level") + string.Create(CultureInfo.InvariantCulture,
            $"; {idle!.Items.Count} meshes ({idle.ShadowCasters} in the shadow map, {idle.InView} in view); peak resident memory of the benchmark process so far {SystemFigures.PeakResidentMegabytes():0} MB"));
    }

    [GlobalCleanup]
    public void Cleanup() => TryDelete(returningDir);

    private static FrameSummary RunGame(DesktopOptions options, WindowOptions window, Action<EngineHost>? started, string name)
    {
        if (launcherRuns++ > 0)
            SystemFigures.Write("window.warning", name + " is not the first run of the launcher in this process: the SDK stays shut down, no ads (run each window benchmark in a process of its own)");
        WindowFrameRecorder? recorder = null;
        var launcher = new GameLauncher(options with { Window = window })
        {
            Started = host =>
            {
                recorder = WindowFrameRecorder.Attach((WindowHost)host, 200_000, logLateFrames: true);
                started?.Invoke(host);
            },
        };
        int code = launcher.RunAsync().GetAwaiter().GetResult();
        var summary = (recorder ?? throw new InvalidOperationException(name + ": the window did not start.")).Timeline.Summary(name);
        string key = name.Replace(' ', '.');
        if (recorder.LateFrames is { } late)
        {
            string path = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(SystemFigures.FilePath))!, "late-frames." + key + ".txt");
            late.WriteTo(path);
            late.Dispose();
            SystemFigures.Write("window." + key + ".late", string.Create(CultureInfo.InvariantCulture,
                $"{late.Count} frames over {WindowFrameRecorder.LateFrameThresholdMs} ms or with more than {LateFrameLog.BusyThreadMs} ms of main-thread processor time ({late.Busy}), each with what happened in it: {path}"));
        }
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
