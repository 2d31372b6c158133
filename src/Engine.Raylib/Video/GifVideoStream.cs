using Tidrel.Engine.Video;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Video;

/// <summary>
/// An animated GIF decoded in-process by raylib: every frame is kept in memory (bottom row first, as engine textures
/// are) with its own delay, and drawn into the player's texture when the shown frame changes.
/// </summary>
internal sealed unsafe class GifVideoStream : IVideoStream
{
    private readonly byte[][] frames;
    private readonly double[] starts; // start time of each frame
    private byte[]? scaled;
    private int lastFrame = -1;
    private RenderTexture? lastTarget;
    private int lastTargetVersion;

    private GifVideoStream(int width, int height, byte[][] frames, double[] starts, double duration)
    {
        Width = width;
        Height = height;
        this.frames = frames;
        this.starts = starts;
        Duration = duration;
    }

    public int Width { get; }

    public int Height { get; }

    public double Duration { get; }

    public double FrameRate => frames.Length / Duration;

    public int FrameCount => frames.Length;

    public static GifVideoStream? Open(string path, out string? error)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        var delays = GifTiming.ReadDelays(bytes);
        if (delays.Length == 0)
        {
            error = $"{path} is not a readable GIF";
            return null;
        }
        int count = 0;
        var image = RL.LoadImageAnim(path, out count);
        try
        {
            if (image.Data is null || count <= 0 || image.Width <= 0 || image.Height <= 0)
            {
                error = $"{path} could not be decoded";
                return null;
            }
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int w = image.Width, h = image.Height; // raylib reports one frame's height and stacks the frames
            int frameBytes = w * h * 4;
            var list = new byte[count][];
            var src = (byte*)image.Data;
            for (int f = 0; f < count; f++)
            {
                var frame = new byte[frameBytes];
                byte* top = src + (long)f * frameBytes;
                // Top row first in the file, bottom row first in the engine.
                for (int y = 0; y < h; y++)
                    new ReadOnlySpan<byte>(top + (long)(h - 1 - y) * w * 4, w * 4).CopyTo(frame.AsSpan(y * w * 4));
                list[f] = frame;
            }
            var startTimes = new double[count];
            double t = 0;
            for (int f = 0; f < count; f++)
            {
                startTimes[f] = t;
                t += f < delays.Length ? delays[f] : GifTiming.DefaultDelaySeconds;
            }
            error = null;
            return new GifVideoStream(w, h, list, startTimes, Math.Max(t, 0.01));
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The frame shown at <paramref name="time"/> seconds (wrapping past the end).</summary>
    public int FrameAt(double time)
    {
        if (time < 0) time = 0;
        time %= Duration;
        int lo = 0, hi = starts.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (starts[mid] <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    public void DrawFrame(double time, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.width <= 0 || target.height <= 0) return;
        int f = FrameAt(time);
        if (f == lastFrame && ReferenceEquals(target, lastTarget) && target.Version == lastTargetVersion) return;
        if (target.width == Width && target.height == Height)
        {
            target.WritePixels(frames[f]);
        }
        else
        {
            int len = target.width * target.height * 4;
            if (scaled is null || scaled.Length != len) scaled = new byte[len];
            FrameScaler.Scale(frames[f], Width, Height, scaled, target.width, target.height);
            target.WritePixels(scaled);
        }
        lastFrame = f;
        lastTarget = target;
        lastTargetVersion = target.Version;
    }

    public void Dispose()
    {
        lastTarget = null;
    }
}
