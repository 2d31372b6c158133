using System.Diagnostics;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Benchmarks.WholeSystem;

/// <summary>
/// Records the frames of a window host into a <see cref="FrameTimeline"/>: a frame starts at its early update and its
/// presenting time is the buffer swap and pacing wait that the window backend measures around raylib's end of drawing
/// (the backend's frame part keeps it for its own probe). Recording starts with the frame after the first frame of
/// <see cref="FromScene"/>, so the start-up is not part of the figures. The host may still be opening its window when the
/// recorder is attached (the window is taken over before the first scene loads): the frame part is read through the
/// host, once it is there.
/// </summary>
public sealed class WindowFrameRecorder : IFrameSystem
{
    private readonly FrameTimeline timeline;
    private readonly WindowHost host;
    private bool recording;
    private bool armed;
    private Scene? lastScene;
    private long framePresent;
    private bool frameMarked;

    private WindowFrameRecorder(WindowHost host, FrameTimeline timeline, int fromScene)
    {
        this.host = host;
        this.timeline = timeline;
        FromScene = fromScene;
    }

    /// <summary>Build index of the scene whose first frame starts the recording (-1: from the first frame).</summary>
    public int FromScene { get; }

    public FrameTimeline Timeline => timeline;

    /// <summary>The frames over <see cref="LateFrameThresholdMs"/>, with what happened in them, when asked for.</summary>
    public LateFrameLog? LateFrames { get; private set; }

    /// <summary>Interval above which a frame is noted in <see cref="LateFrames"/> (one 60 Hz frame and a little).</summary>
    public const double LateFrameThresholdMs = 17.5;

    /// <summary>Adds a recorder to <paramref name="host"/> (call before its first frame).</summary>
    public static WindowFrameRecorder Attach(WindowHost host, int capacity, int fromScene = 1, bool logLateFrames = false)
    {
        ArgumentNullException.ThrowIfNull(host);
        var recorder = new WindowFrameRecorder(host, new FrameTimeline(capacity), fromScene);
        if (logLateFrames)
        {
            recorder.LateFrames = new LateFrameLog(LateFrameThresholdMs,
                () => host.OpenedFrame?.Scene.ShadowMapsDrawn ?? 0, () => host.OpenedFrame?.Textures.UploadedBytes ?? 0);
        }
        host.Runtime.AddSystem(recorder, FramePhase.EarlyUpdate, FramePhase.EndOfFrame);
        return recorder;
    }

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.EarlyUpdate)
        {
            long now = Stopwatch.GetTimestamp();
            if (armed && !recording)
            {
                recording = true;
                timeline.Restart();
                LateFrames?.Restart();
            }
            if (recording)
            {
                if (LateFrames is { } log)
                {
                    double present = framePresent * 1000.0 / Stopwatch.Frequency;
                    double interval = timeline.LastStart == 0 ? 0 : (now - timeline.LastStart) * 1000.0 / Stopwatch.Frequency;
                    log.FrameStarted(now, Math.Max(0, interval - present), present, frameMarked);
                }
                timeline.FrameStarted(now);
                framePresent = 0;
                frameMarked = false;
            }
            return;
        }
        if (recording)
        {
            long present = host.OpenedFrame?.LastPresentTicks ?? 0;
            timeline.Presented(present);
            framePresent += present;
            // The scene switch of a load happens at the start of the frame that runs the new scene first.
            var scene = SceneManager.GetActiveScene();
            if (!ReferenceEquals(scene, lastScene))
            {
                if (lastScene is not null)
                {
                    timeline.Mark();
                    frameMarked = true;
                }
                lastScene = scene;
            }
        }
        else if (FromScene < 0 || SceneManager.GetActiveScene().buildIndex == FromScene) armed = true;
    }
}
