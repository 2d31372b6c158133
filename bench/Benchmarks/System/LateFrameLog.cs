using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Text;
using Tidrel.Engine;
using Debug = Tidrel.Engine.Debug;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Notes what happened in each frame of a window run whose interval passes a threshold: its CPU time and presenting,
/// the collections and their pause, the methods compiled just in time on the main thread and the time it waited for them, the bytes the main
/// thread allocated, the full-screen canvases up, and the log lines of the frame. Written as text (one frame a line)
/// to tell the frames a player sees stutter from one another: a scene load, an ad coming up, a collection, a compile.
/// </summary>
public sealed class LateFrameLog : IDisposable
{
    private const int MaxLinesPerFrame = 6;

    private readonly double thresholdMs;
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly StringBuilder text = new();
    private readonly int[] gcStart = new int[3];
    private TimeSpan pauseStart;
    private long jitCountStart;
    private TimeSpan jitTimeStart;
    private long bytesStart;
    private long frameStart;
    private int frame;
    private int late;

    public LateFrameLog(double thresholdMs)
    {
        this.thresholdMs = thresholdMs;
        text.Capacity = 1 << 20;
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>Frames logged so far.</summary>
    public int Count => late;

    /// <summary>Closes the frame before (logged when late) and starts the next one; call at the start of every frame.</summary>
    public void FrameStarted(long timestamp, double cpuMs, double presentMs, bool sceneLoad)
    {
        if (frameStart != 0)
        {
            double interval = (timestamp - frameStart) * 1000.0 / Stopwatch.Frequency;
            if (interval > thresholdMs) Record(interval, cpuMs, presentMs, sceneLoad);
        }
        frameStart = timestamp;
        frame++;
        for (int g = 0; g < 3; g++) gcStart[g] = GC.CollectionCount(g);
        pauseStart = GC.GetTotalPauseDuration();
        jitCountStart = JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTimeStart = JitInfo.GetCompilationTime(currentThread: true);
        bytesStart = GC.GetAllocatedBytesForCurrentThread();
        lock (gate) lines.Clear();
    }

    /// <summary>Drops what was noted so far (the warm-up).</summary>
    public void Restart()
    {
        frameStart = 0;
        frame = 0;
        late = 0;
        text.Clear();
    }

    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, text.ToString());
    }

    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    private void Record(double interval, double cpuMs, double presentMs, bool sceneLoad)
    {
        late++;
        var ic = CultureInfo.InvariantCulture;
        text.Append(ic, $"frame {frame}: interval {interval:0.0} ms, cpu {cpuMs:0.0}, present {presentMs:0.0}");
        if (sceneLoad) text.Append("; scene load");
        int g0 = GC.CollectionCount(0) - gcStart[0], g1 = GC.CollectionCount(1) - gcStart[1], g2 = GC.CollectionCount(2) - gcStart[2];
        if (g0 + g1 + g2 > 0)
            text.Append(ic, $"; GC {g0}/{g1}/{g2} pause {(GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds:0.0} ms");
        long jit = JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountStart;
        if (jit > 0)
            text.Append(ic, $"; JIT {jit} methods {(JitInfo.GetCompilationTime(currentThread: true) - jitTimeStart).TotalMilliseconds:0.0} ms");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesStart;
        if (bytes > 0) text.Append(ic, $"; {bytes / 1024.0:0.0} KB");
        var canvases = RenderWorld.Current.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].modal && canvases[i].isActiveAndEnabled) text.Append("; up: ").Append(canvases[i].name);
        lock (gate)
        {
            foreach (var line in lines) text.Append(" | ").Append(line);
        }
        text.AppendLine();
    }

    private void OnLog(string message, LogType type)
    {
        lock (gate)
        {
            if (lines.Count >= MaxLinesPerFrame) return;
            lines.Add(message.Length > 140 ? message[..140] : message);
        }
    }
}
