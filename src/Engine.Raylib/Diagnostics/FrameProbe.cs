/*
 * Records a fixed number of frames and condenses them into averages, percentiles and maxima. The
 * constructor reserves all storage, so Add only writes into arrays and does not add allocations of
 * its own to the run being measured. Report needs at least one recorded frame, works on the frames
 * gathered so far and leaves them unchanged, so it can be called before the probe is full. Nothing
 * is locked, so Add and Report must not run at the same time.
 */
using System.Diagnostics;
using System.Globalization;

namespace Tidrel.Engine.Raylib.Diagnostics;

/// <summary>
/// Measures frames of the window host: the CPU time of the engine frame and of the backend's own work (drawing
/// submission, input, audio), the time spent presenting (buffer swap and pacing), the interval from one frame's start
/// to the next, and the bytes allocated on the main thread.
/// </summary>
public sealed class FrameProbe
{
    /// <summary>
    /// The six arrays run in parallel: one index is the same frame in each, and only entries below
    /// count hold data.
    /// </summary>
    private readonly double[] frameMs;
    private readonly double[] backendMs;
    private readonly double[] presentMs;
    private readonly double[] intervalMs;
    private readonly long[] frameBytes;
    private readonly long[] backendBytes;
    /// <summary>
    /// Both the number of recorded frames and the next index to write; it never exceeds the
    /// capacity.
    /// </summary>
    private int count;

    public FrameProbe(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        frameMs = new double[frames];
        backendMs = new double[frames];
        presentMs = new double[frames];
        intervalMs = new double[frames];
        frameBytes = new long[frames];
        backendBytes = new long[frames];
    }

    public int Capacity => frameMs.Length;

    public int Count => count;

    public bool Full => count >= frameMs.Length;

    /// <summary>Adds one frame: times in stopwatch ticks, allocations in bytes.</summary>
    public void Add(long frameTicks, long backendTicks, long presentTicks, long frameAlloc, long backendAlloc, long intervalTicks = 0)
    {
        // Frames beyond the capacity are dropped silently, so a report covers the first frames of
        // a run, not the latest.
        if (Full) return;
        // Multiplying by a double first avoids integer division, which would cut off fractions of
        // a millisecond. At 10,000,000 ticks per second, 25,000 ticks become 2.5 ms.
        frameMs[count] = frameTicks * 1000.0 / Stopwatch.Frequency;
        backendMs[count] = backendTicks * 1000.0 / Stopwatch.Frequency;
        presentMs[count] = presentTicks * 1000.0 / Stopwatch.Frequency;
        // A caller that omits the interval records 0 here, and that zero counts in the interval
        // mean and percentiles.
        intervalMs[count] = intervalTicks * 1000.0 / Stopwatch.Frequency;
        frameBytes[count] = frameAlloc;
        backendBytes[count] = backendAlloc;
        count++;
    }

    public ProbeReport Report()
    {
        // Without a frame the means would divide by zero and the last-element lookups would fail.
        if (count == 0) throw new InvalidOperationException("No frame was measured.");
        // Percentiles need ascending order, which also puts the maximum last. With 10 frames, p95
        // reads index ceil(9.5) - 1 = 9, the largest sample, so in short runs p95, p99 and max
        // coincide.
        var frame = Sorted(frameMs);
        var backend = Sorted(backendMs);
        var interval = Sorted(intervalMs);
        // Arguments are positional and many share a type, so a swapped pair would still compile;
        // keep them in the record's order. The byte means use integer division and round down: 10
        // bytes over 4 frames give 2.
        return new ProbeReport(
            count,
            Mean(frameMs), At(frame, 0.50), At(frame, 0.95), At(frame, 0.99), frame[^1],
            Mean(backendMs), At(backend, 0.95), At(backend, 0.99),
            Mean(presentMs),
            Mean(intervalMs), At(interval, 0.99), interval[^1],
            Max(frameBytes), Max(backendBytes), Sum(frameBytes) / count, Sum(backendBytes) / count, Allocating(frameBytes));
    }

    private double[] Sorted(double[] a)
    {
        // Copies only the recorded part, so unused zeros cannot pull percentiles down and the
        // source arrays stay aligned by frame.
        var sorted = a.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>The nearest-rank percentile of a sorted sample.</summary>
    private static double At(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private double Mean(double[] a)
    {
        double s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return s / count;
    }

    private long Sum(long[] a)
    {
        long s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return s;
    }

    /// <summary>
    /// Starts from 0, so the result is never negative.
    /// </summary>
    private long Max(long[] a)
    {
        long m = 0;
        for (int i = 0; i < count; i++) m = Math.Max(m, a[i]);
        return m;
    }

    /// <summary>
    /// Counts frames with a positive byte figure, which shows whether allocation is constant or
    /// confined to a few frames; a mean alone would hide that.
    /// </summary>
    private int Allocating(long[] a)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
            if (a[i] > 0) n++;
        return n;
    }
}

/// <summary>The figures of a probe run (times in milliseconds, allocations in bytes per frame).</summary>
public sealed record ProbeReport(
    int Frames,
    double FrameCpuMeanMs,
    double FrameCpuP50Ms,
    double FrameCpuP95Ms,
    double FrameCpuP99Ms,
    double FrameCpuMaxMs,
    double BackendCpuMeanMs,
    double BackendCpuP95Ms,
    double BackendCpuP99Ms,
    double PresentMeanMs,
    double IntervalMeanMs,
    double IntervalP99Ms,
    double IntervalMaxMs,
    long FrameBytesMax,
    long BackendBytesMax,
    long FrameBytesMean,
    long BackendBytesMean,
    int AllocatingFrames)
{
    /// <summary>
    /// The invariant culture keeps a point as decimal separator on every machine, so report lines
    /// can be compared or parsed alike.
    /// </summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"probe: {Frames} frames; frame CPU mean {FrameCpuMeanMs:0.000} ms, p50 {FrameCpuP50Ms:0.000} ms, p95 {FrameCpuP95Ms:0.000} ms, " +
        $"p99 {FrameCpuP99Ms:0.000} ms, max {FrameCpuMaxMs:0.000} ms; " +
        $"backend CPU mean {BackendCpuMeanMs:0.000} ms, p95 {BackendCpuP95Ms:0.000} ms, p99 {BackendCpuP99Ms:0.000} ms; present mean {PresentMeanMs:0.000} ms; " +
        $"interval mean {IntervalMeanMs:0.000} ms, p99 {IntervalP99Ms:0.000} ms, max {IntervalMaxMs:0.000} ms; " +
        $"allocated per frame: backend max {BackendBytesMax} B (mean {BackendBytesMean} B), whole frame max {FrameBytesMax} B (mean {FrameBytesMean} B), " +
        $"{AllocatingFrames} of {Frames} frames allocate");
}
