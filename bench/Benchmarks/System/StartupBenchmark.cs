using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tidrel.Desktop.Launch;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Start-up of the built desktop program, as a player sees it: from starting the process to its line "first interactive
/// frame after N ms", written when the first frame of the game scene has run (drawn, in a window). One process per
/// iteration, median of 5 after one warm-up run (which fills the file cache). <c>Returning</c> starts on a data folder
/// that has played a level (consent given, level stored); <c>FirstInstall</c> empties it first (--reset). The anchor is
/// the same program printing its help and exiting: the floor of starting the .NET runtime and the program's assemblies.
/// The window cases need a display (run them under Xvfb). Target: at most 1.0 s.
/// </summary>
[FixedRuns(RunStrategy.ColdStart, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
[MinColumn]
[MaxColumn]
public class StartupBenchmark
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private ProgramUnderTest? running;
    private string dataDir = string.Empty;

    public enum Install { Returning, FirstInstall }

    [Params(false, true)]
    public bool Window { get; set; }

    [Params(Install.Returning, Install.FirstInstall)]
    public Install Data { get; set; }

    [GlobalSetup(Target = nameof(FirstInteractiveFrame))]
    public void Prepare()
    {
        Console.WriteLine("// program: " + ProgramUnderTest.Executable);
        dataDir = Path.Combine(Path.GetTempPath(), "tidrel-startup", Guid.NewGuid().ToString("N"));
        if (Data == Install.FirstInstall) return;
        // One level played headless: the consent is answered and the level is stored, as for a returning player.
        using var setup = ProgramUnderTest.Start(new[] { "--headless", "--data-dir", dataDir, "--reset", "--autoplay", "1", "--skip-level", "0" }, "autoplay:");
        string summary = setup.WaitForMarker(Timeout);
        int code = setup.WaitForExit(Timeout);
        if (code != 0) throw new InvalidOperationException("Preparing the data folder failed: " + summary);
    }

    [GlobalCleanup(Target = nameof(FirstInteractiveFrame))]
    public void Cleanup()
    {
        try
        {
            if (Directory.Exists(dataDir)) Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public string FirstInteractiveFrame()
    {
        // --verbose: the first-frame line is a developer line.
        var args = new List<string> { "--data-dir", dataDir, "--mute", "--verbose" };
        if (Data == Install.FirstInstall) args.Add("--reset");
        if (Window)
        {
            // A short run that closes itself after a few frames.
            args.AddRange(new[] { "--screenshot", Path.Combine(dataDir, "startup.png"), "--frames", "20" });
        }
        else
        {
            args.AddRange(new[] { "--headless", "--max-frames", "120" });
        }
        running = ProgramUnderTest.Start(args, FirstFrameMarker.LinePrefix);
        return running.WaitForMarker(Timeout);
    }

    [IterationCleanup(Target = nameof(FirstInteractiveFrame))]
    public void EndRun()
    {
        running?.WaitForExit(Timeout);
        running?.Dispose();
        running = null;
    }

    /// <summary>The anchor: the program starts, prints its options and exits.</summary>
    [Benchmark(Baseline = true)]
    public int RuntimeFloorHelp()
    {
        using var p = ProgramUnderTest.Start(new[] { "--help" }, "\u0000");
        return p.WaitForExit(Timeout);
    }
}
