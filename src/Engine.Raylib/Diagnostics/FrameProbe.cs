using System.Diagnostics;
using System.Globalization;

namespace Tidrel.Engine.Raylib.Diagnostics;

/// <summary>
/// Measures frames of the window host: the CPU time of the engine frame and of the backend's own work (drawing
/// submission, input, audio), the time spent presenting (buffer swap), and the bytes allocated on the main thread.
/// </summary>
public sealed class FrameProbe
{
    private readonly double[] frameMs;
    private readonly double[] backendMs;
    private readonly double[] presentMs;
    private readonly long[] frameBytes;
    private readonly long[] backendBytes;
    private int count;

    public FrameProbe(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        frameMs = new double[frames];
        backendMs = new double[frames];
        presentMs = new double[frames];
        frameBytes = new long[frames];
        backendBytes = new long[frames];
    }

    public int Capacity => frameMs.Length;

    public int Count => count;

    public bool Full => count >= frameMs.Length;

    /// <summary>Adds one frame: times in stopwatch ticks, allocations in bytes.</summary>
    public void Add(long frameTicks, long backendTicks, long presentTicks, long frameAlloc, long backendAlloc)
    {
        if (Full) return;
        frameMs[count] = frameTicks * 1000.0 / Stopwatch.Frequency;
        backendMs[count] = backendTicks * 1000.0 / Stopwatch.Frequency;
        presentMs[count] = presentTicks * 1000.0 / Stopwatch.Frequency;
        frameBytes[count] = frameAlloc;
        backendBytes[count] = backendAlloc;
        count++;
    }

    public ProbeReport Report()
    {
        if (count == 0) throw new InvalidOperationException("No frame was measured.");
        return new ProbeReport(
            count,
            Mean(frameMs), Percentile(frameMs, 0.95), Mean(backendMs), Percentile(backendMs, 0.95),
            Mean(presentMs), frameBytes.AsSpan(0, count).ToArray().Max(), backendBytes.AsSpan(0, count).ToArray().Max(),
            Sum(frameBytes) / count, Sum(backendBytes) / count);
    }

    private double Mean(double[] a) => a.AsSpan(0, count).ToArray().Average();

    private long Sum(long[] a)
    {
        long s = 0;
        for (int i = 0; i < count; i++) s += a[i];
        return s;
    }

    private double Percentile(double[] a, double p)
    {
        var sorted = a.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)Math.Ceiling(p * count) - 1, 0, count - 1)];
    }
}

/// <summary>The figures of a probe run.</summary>
public sealed record ProbeReport(
    int Frames,
    double FrameCpuMeanMs,
    double FrameCpuP95Ms,
    double BackendCpuMeanMs,
    double BackendCpuP95Ms,
    double PresentMeanMs,
    long FrameBytesMax,
    long BackendBytesMax,
    long FrameBytesMean,
    long BackendBytesMean)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"probe: {Frames} frames; frame CPU mean {FrameCpuMeanMs:0.000} ms, p95 {FrameCpuP95Ms:0.000} ms; " +
        $"backend CPU mean {BackendCpuMeanMs:0.000} ms, p95 {BackendCpuP95Ms:0.000} ms; present mean {PresentMeanMs:0.000} ms; " +
        $"allocated per frame: backend max {BackendBytesMax} B (mean {BackendBytesMean} B), whole frame max {FrameBytesMax} B (mean {FrameBytesMean} B)");
}
