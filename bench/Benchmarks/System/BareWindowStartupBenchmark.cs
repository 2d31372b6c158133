using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// The anchor of the window start-up figure: the minimal raylib program (bench/BareWindow: a window of the game's size
/// and flags, one cleared frame) from starting its process to its line "first frame after N ms". Run the same way as
/// <see cref="StartupBenchmark"/> (one process per iteration, median of 5 after a warm-up), under the same display.
/// Target of the game: its first interactive frame in the window within 2 × this.
/// </summary>
[FixedRuns(RunStrategy.ColdStart, warmupCount: 1, iterationCount: 5)]
[MedianColumn]
[MinColumn]
[MaxColumn]
public class BareWindowStartupBenchmark
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [GlobalSetup]
    public void Describe() => Console.WriteLine("// program: " + ProgramUnderTest.BareWindowExecutable());

    private ProgramUnderTest? running;

    /// <summary>Timed to the line, as the program's start-up is; the window's closing is not part of it.</summary>
    [Benchmark]
    public string BareRaylibFirstFrame()
    {
        running = ProgramUnderTest.Start(ProgramUnderTest.BareWindowExecutable(), Array.Empty<string>(), "first frame after ");
        return running.WaitForMarker(Timeout);
    }

    [IterationCleanup]
    public void EndRun()
    {
        running?.WaitForExit(Timeout);
        running?.Dispose();
        running = null;
    }
}
