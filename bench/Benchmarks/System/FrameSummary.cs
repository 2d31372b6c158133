using System.Globalization;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>The figures of a recorded window run; scene-load frames are the frames marked as such.</summary>
public sealed record FrameSummary(
    string Name,
    int Frames,
    double MeanFps,
    double IntervalP99Ms,
    double IntervalMaxMs,
    int MissedFrames,
    double CpuP50Ms,
    double CpuP95Ms,
    double CpuP99Ms,
    double CpuMaxMs,
    int SceneLoadFrames,
    double SceneLoadCpuMaxMs,
    double OtherCpuP99Ms,
    double OtherCpuMaxMs)
{
    /// <summary>Share of frames that came a whole vblank late or more.</summary>
    public double MissedShare => Frames == 0 ? 0 : (double)MissedFrames / Frames;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name}: {Frames} frames, {MeanFps:0.0} FPS mean, frame interval p99 {IntervalP99Ms:0.00} ms max {IntervalMaxMs:0.0} ms, " +
        $"{MissedFrames} frames missed ({MissedShare:P2}); CPU per frame p50 {CpuP50Ms:0.00} ms, p95 {CpuP95Ms:0.00} ms, " +
        $"p99 {CpuP99Ms:0.00} ms, max {CpuMaxMs:0.0} ms; {SceneLoadFrames} scene-load frames, CPU max {SceneLoadCpuMaxMs:0.0} ms; " +
        $"other frames CPU p99 {OtherCpuP99Ms:0.00} ms, max {OtherCpuMaxMs:0.0} ms");
}
