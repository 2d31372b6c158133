using Tidrel.Engine.Video;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Video;

/// <summary>
/// An animated GIF decoded in-process by raylib: every frame is kept in memory (bottom row first, as engine textures
/// are) with its own delay, and drawn into the player's texture when the shown frame changes. The frames stay in the
/// one native block raylib decoded them into and are freed when the stream is disposed, not whenever the garbage
/// collector next sweeps its large-object heap (a promo video is megabytes, and one is opened for every promo ad).
/// </summary>
internal sealed unsafe class GifVideoStream : IVideoStream
{
    private Raylib_cs.Image image; // RGBA, the frames one after the other, each bottom row first
    private readonly int frameCount;
    private readonly double[] starts; // start time of each frame
    private byte[]? scaled;
    private int lastFrame = -1;
    private RenderTexture? lastTarget;
    private int lastTargetVersion;

    private GifVideoStream(Raylib_cs.Image image, int frameCount, double[] starts, double duration)
    {
        this.image = image;
        this.frameCount = frameCount;
        Width = image.Width;
        Height = image.Height;
        this.starts = starts;
        Duration = duration;
    }

    public int Width { get; }

    public int Height { get; }

    public double Duration { get; }

    public double FrameRate => frameCount / Duration;

    public int FrameCount => frameCount;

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
        if (image.Data is null || count <= 0 || image.Width <= 0 || image.Height <= 0)
        {
            RL.UnloadImage(image);
            error = $"{path} could not be decoded";
            return null;
        }
        RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        if (image.Data is null)
        {
            error = $"{path} could not be decoded";
            return null;
        }
        // raylib reports one frame's height and stacks the frames, each top row first: turned in place, bottom row first.
        int w = image.Width, h = image.Height, row = w * 4;
        var swap = new byte[row];
        for (int f = 0; f < count; f++)
        {
            byte* frame = (byte*)image.Data + (long)f * row * h;
            for (int y = 0; y < h / 2; y++)
            {
                var top = new Span<byte>(frame + (long)y * row, row);
                var bottom = new Span<byte>(frame + (long)(h - 1 - y) * row, row);
                top.CopyTo(swap);
                bottom.CopyTo(top);
                swap.CopyTo(bottom);
            }
        }
        var startTimes = new double[count];
        double t = 0;
        for (int f = 0; f < count; f++)
        {
            startTimes[f] = t;
            t += f < delays.Length ? delays[f] : GifTiming.DefaultDelaySeconds;
        }
        error = null;
        return new GifVideoStream(image, count, startTimes, Math.Max(t, 0.01));
    }

    private ReadOnlySpan<byte> Frame(int f)
    {
        int frameBytes = Width * Height * 4;
        return new ReadOnlySpan<byte>((byte*)image.Data + (long)f * frameBytes, frameBytes);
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
        if (target.width <= 0 || target.height <= 0 || image.Data is null) return;
        int f = FrameAt(time);
        if (f == lastFrame && ReferenceEquals(target, lastTarget) && target.Version == lastTargetVersion) return;
        if (target.width == Width && target.height == Height)
        {
            target.WritePixels(Frame(f));
        }
        else
        {
            int len = target.width * target.height * 4;
            if (scaled is null || scaled.Length != len) scaled = new byte[len];
            FrameScaler.Scale(Frame(f), Width, Height, scaled, target.width, target.height);
            target.WritePixels(scaled);
        }
        lastFrame = f;
        lastTarget = target;
        lastTargetVersion = target.Version;
    }

    public void Dispose()
    {
        lastTarget = null;
        if (image.Data is null) return;
        RL.UnloadImage(image);
        image = default;
        GC.SuppressFinalize(this);
    }

    ~GifVideoStream()
    {
        if (image.Data is not null) RL.UnloadImage(image);
    }
}
