using System.Diagnostics;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Per-frame times of a window run, kept in arrays allocated up front so that recording costs nothing on the measured
/// thread. A frame is described by its interval (start of this frame to start of the next) and the time it spent in
/// presenting (buffer swap and the wait of the frame pacing); its CPU time is the interval less the presenting.
/// </summary>
public sealed class FrameTimeline
{
    /// <summary>The frame budget at 60 frames per second.</summary>
    public const double BudgetMs = 1000.0 / 60.0;

    /// <summary>A frame is counted as missed when its interval is this much longer than the budget (one vblank late).</summary>
    public const double MissedFactor = 1.5;

    private readonly double[] intervalMs;
    private readonly double[] cpuMs;
    private readonly bool[] marked;
    private bool pendingMark;
    private long lastStart;
    private long pendingPresent;
    private int count;

    public FrameTimeline(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        intervalMs = new double[capacity];
        cpuMs = new double[capacity];
        marked = new bool[capacity];
    }

    public int Count => count;

    /// <summary>Start (a <see cref="Stopwatch"/> timestamp) of the frame in progress; 0 before the first.</summary>
    public long LastStart => lastStart;

    public bool Full => count >= intervalMs.Length;

    /// <summary>Marks the start of a frame (a timestamp of <see cref="Stopwatch"/>); closes the previous frame.</summary>
    public void FrameStarted(long timestamp)
    {
        if (lastStart != 0 && count < intervalMs.Length)
        {
            double interval = (timestamp - lastStart) * 1000.0 / Stopwatch.Frequency;
            double present = pendingPresent * 1000.0 / Stopwatch.Frequency;
            intervalMs[count] = interval;
            cpuMs[count] = Math.Max(0.0, interval - present);
            marked[count] = pendingMark;
            count++;
        }
        lastStart = timestamp;
        pendingPresent = 0;
        pendingMark = false;
    }

    /// <summary>Marks the frame in progress (a frame that loaded a scene): the summary gives them apart.</summary>
    public void Mark() => pendingMark = true;

    /// <summary>Adds presenting time (stopwatch ticks) to the frame in progress.</summary>
    public void Presented(long ticks) => pendingPresent += ticks;

    /// <summary>Drops the frames recorded so far (warm-up) and starts again with the next frame.</summary>
    public void Restart()
    {
        count = 0;
        lastStart = 0;
        pendingPresent = 0;
        pendingMark = false;
    }

    public FrameSummary Summary(string name)
    {
        if (count == 0) throw new InvalidOperationException($"{name}: no frame was recorded.");
        var cpu = cpuMs.AsSpan(0, count).ToArray();
        var unmarked = new List<double>(count);
        int markedCount = 0;
        double markedMax = 0;
        for (int i = 0; i < count; i++)
        {
            if (!marked[i])
            {
                unmarked.Add(cpuMs[i]);
                continue;
            }
            markedCount++;
            markedMax = Math.Max(markedMax, cpuMs[i]);
        }
        var others = unmarked.ToArray();
        Array.Sort(others);
        var interval = intervalMs.AsSpan(0, count).ToArray();
        Array.Sort(cpu);
        Array.Sort(interval);
        double total = 0;
        int missed = 0;
        foreach (var ms in interval)
        {
            total += ms;
            if (ms > BudgetMs * MissedFactor) missed++;
        }
        return new FrameSummary(
            name,
            count,
            count * 1000.0 / total,
            Percentile(interval, 0.99),
            interval[^1],
            missed,
            Percentile(cpu, 0.50),
            Percentile(cpu, 0.95),
            Percentile(cpu, 0.99),
            cpu[^1],
            markedCount,
            markedMax,
            others.Length > 0 ? Percentile(others, 0.99) : 0,
            others.Length > 0 ? others[^1] : 0);
    }

    private static double Percentile(double[] sorted, double p)
        => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
