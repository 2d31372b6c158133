namespace Tidrel.Engine.Video;

/// <summary>
/// Stands in for a decoder where there is none (headless runs and tests): a local file that exists "plays" for
/// <see cref="ClipDuration"/> seconds as a slowly changing colour; a missing file is an error, as it would be for a real
/// decoder. Other addresses are refused.
/// </summary>
public sealed class HeadlessVideoDecoder : IVideoDecoder
{
    /// <summary>Seconds each clip lasts.</summary>
    public double ClipDuration { get; init; } = 3.0;

    /// <summary>Width of the frames produced.</summary>
    public int Width { get; init; } = 64;

    /// <summary>Height of the frames produced.</summary>
    public int Height { get; init; } = 64;

    /// <inheritdoc />
    public IVideoStream? Open(string url, bool withAudio, out string? error)
    {
        var path = VideoDecoding.LocalPath(url);
        if (path is null)
        {
            error = $"Cannot open '{url}': only local files can be played.";
            return null;
        }
        if (!File.Exists(path))
        {
            error = $"Cannot open '{url}': the file does not exist.";
            return null;
        }
        error = null;
        return new Stream(Width, Height, ClipDuration);
    }

    private sealed class Stream : IVideoStream
    {
        public Stream(int width, int height, double duration)
        {
            Width = width;
            Height = height;
            Duration = duration;
        }

        public int Width { get; }

        public int Height { get; }

        public double Duration { get; }

        public double FrameRate => 30.0;

        public void DrawFrame(double time, RenderTexture target)
        {
            float t = (float)(Duration <= 0 ? 0 : time / Duration);
            target.Clear(new Color(t, 0.5f, 1f - t));
        }

        public void Dispose()
        {
        }
    }
}
