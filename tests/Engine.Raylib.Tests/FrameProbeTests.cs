/*
 * Feeds FrameProbe 200 frames of known timings, converted from milliseconds to Stopwatch ticks,
 * and compares its report with percentiles worked out by hand.
 */
using System.Diagnostics;
using Tidrel.Engine.Raylib.Diagnostics;

namespace Tidrel.Engine.Raylib.Tests;

public sealed class FrameProbeTests
{
    private static long Ticks(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void The_report_gives_the_nearest_rank_percentiles_and_the_longest_frame_whatever_the_order()
    {
        var probe = new FrameProbe(200);
        // 1..200 ms of CPU in a shuffled order; intervals of 16.7 ms but for one 50 ms hitch.
        var order = Enumerable.Range(1, 200).OrderBy(i => (i * 7919) % 200).ToArray();
        // The CPU times are the whole numbers 1 to 200, so each rank equals its value: p95 is rank
        // 0.95 × 200 = 190. The backend gets a tenth of that, so its p99 is 19.8. The single 50 ms
        // interval sits at rank 200, above rank 198, and so shows in the maximum but not in p99.
        foreach (var ms in order) probe.Add(Ticks(ms), Ticks(ms / 10.0), Ticks(1), ms == 7 ? 256 : 0, 0, Ticks(ms == 150 ? 50 : 16.7));

        var r = probe.Report();

        Assert.Equal(200, r.Frames);
        Assert.Equal(100.5, r.FrameCpuMeanMs, 3);
        Assert.Equal(100, r.FrameCpuP50Ms, 3);
        Assert.Equal(190, r.FrameCpuP95Ms, 3);
        Assert.Equal(198, r.FrameCpuP99Ms, 3);
        Assert.Equal(200, r.FrameCpuMaxMs, 3);
        Assert.Equal(19.8, r.BackendCpuP99Ms, 3);
        Assert.Equal(16.7, r.IntervalP99Ms, 3);
        Assert.Equal(50, r.IntervalMaxMs, 3);
        Assert.Equal(1, r.AllocatingFrames);
        Assert.Equal(256, r.FrameBytesMax);
        Assert.Contains("p99 198.000 ms, max 200.000 ms", r.ToString(), StringComparison.Ordinal);
    }
}
