using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text;
using Tidrel.Engine;
using Debug = Tidrel.Engine.Debug;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Notes what happened in each frame of a window run whose interval passes a threshold, or in which the main thread
/// itself was busy for more than <see cref="BusyThreadMs"/> of processor time (work of ours, whatever the machine's
/// load): its CPU time (interval less presenting), the main thread's own processor time, presenting,
/// the collections and their pause, the methods compiled just in time on the main thread and the time it waited for them, the bytes the main
/// thread allocated, whether the shadow map was drawn again and the texture bytes sent to the GPU, the full-screen canvases up, and the log lines of the frame. Written as text (one frame a line)
/// to tell the frames a player sees stutter from one another: a scene load, an ad coming up, a collection, a compile.
/// </summary>
public sealed partial class LateFrameLog : IDisposable
{
    /// <summary>Main-thread processor time in a frame above which it is noted whatever its interval.</summary>
    public const double BusyThreadMs = 8.0;

    private const int MaxLinesPerFrame = 6;

    private readonly double thresholdMs;
    private readonly Func<long> shadowMaps;
    private readonly Func<long> uploadedBytes;
    private long shadowStart;
    private long uploadStart;
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private readonly StringBuilder text = new();
    private readonly int[] gcStart = new int[3];
    private TimeSpan pauseStart;
    private long jitCountStart;
    private TimeSpan jitTimeStart;
    private long bytesStart;
    private long frameStart;
    private double threadStartMs;
    private int frame;
    private int late;
    private int busy;

    public LateFrameLog(double thresholdMs, Func<long>? shadowMaps = null, Func<long>? uploadedBytes = null)
    {
        this.thresholdMs = thresholdMs;
        this.shadowMaps = shadowMaps ?? (() => 0);
        this.uploadedBytes = uploadedBytes ?? (() => 0);
        text.Capacity = 1 << 20;
        Debug.LogMessageReceived += OnLog;
    }

    /// <summary>Frames logged so far.</summary>
    public int Count => late;

    /// <summary>Frames logged so far whose main thread was busy for more than <see cref="BusyThreadMs"/>.</summary>
    public int Busy => busy;

    /// <summary>Closes the frame before (logged when late) and starts the next one; call at the start of every frame.</summary>
    public void FrameStarted(long timestamp, double cpuMs, double presentMs, bool sceneLoad)
    {
        if (frameStart != 0)
        {
            double interval = (timestamp - frameStart) * 1000.0 / Stopwatch.Frequency;
            double thread = ThreadCpuMs() - threadStartMs;
            if (interval > thresholdMs || thread > BusyThreadMs) Record(interval, cpuMs, thread, presentMs, sceneLoad);
        }
        frameStart = timestamp;
        threadStartMs = ThreadCpuMs();
        frame++;
        for (int g = 0; g < 3; g++) gcStart[g] = GC.CollectionCount(g);
        pauseStart = GC.GetTotalPauseDuration();
        jitCountStart = JitInfo.GetCompiledMethodCount(currentThread: true);
        jitTimeStart = JitInfo.GetCompilationTime(currentThread: true);
        bytesStart = GC.GetAllocatedBytesForCurrentThread();
        shadowStart = shadowMaps();
        uploadStart = uploadedBytes();
        lock (gate) lines.Clear();
    }

    /// <summary>Drops what was noted so far (the warm-up).</summary>
    public void Restart()
    {
        frameStart = 0;
        frame = 0;
        late = 0;
        busy = 0;
        text.Clear();
    }

    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllText(path, text.ToString());
    }

    public void Dispose() => Debug.LogMessageReceived -= OnLog;

    private void Record(double interval, double cpuMs, double threadMs, double presentMs, bool sceneLoad)
    {
        late++;
        if (threadMs > BusyThreadMs) busy++;
        var ic = CultureInfo.InvariantCulture;
        text.Append(ic, $"frame {frame}: interval {interval:0.0} ms, cpu {cpuMs:0.0}, thread {threadMs:0.0}, present {presentMs:0.0}");
        if (sceneLoad) text.Append("; scene load");
        int g0 = GC.CollectionCount(0) - gcStart[0], g1 = GC.CollectionCount(1) - gcStart[1], g2 = GC.CollectionCount(2) - gcStart[2];
        if (g0 + g1 + g2 > 0)
            text.Append(ic, $"; GC {g0}/{g1}/{g2} pause {(GC.GetTotalPauseDuration() - pauseStart).TotalMilliseconds:0.0} ms");
        long jit = JitInfo.GetCompiledMethodCount(currentThread: true) - jitCountStart;
        if (jit > 0)
            text.Append(ic, $"; JIT {jit} methods {(JitInfo.GetCompilationTime(currentThread: true) - jitTimeStart).TotalMilliseconds:0.0} ms");
        if (shadowMaps() > shadowStart) text.Append("; shadow map drawn");
        long uploaded = uploadedBytes() - uploadStart;
        if (uploaded > 0) text.Append(ic, $"; {uploaded / 1024.0:0} KB of texture uploaded");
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

    private static double ThreadCpuMs() => ThreadProcessorClock.Now.TotalMilliseconds;

    private void OnLog(string message, LogType type)
    {
        lock (gate)
        {
            if (lines.Count >= MaxLinesPerFrame) return;
            lines.Add(message.Length > 140 ? message[..140] : message);
        }
    }
}
