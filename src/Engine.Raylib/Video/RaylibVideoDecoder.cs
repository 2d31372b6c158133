using Tidrel.Engine.Video;

namespace Tidrel.Engine.Raylib.Video;

/// <summary>
/// Opens the videos of the window build: animated GIF in-process (always available), other formats such as MP4 through
/// ffmpeg when it is installed. The first video that needs a missing ffmpeg says so once in the log.
/// </summary>
public sealed class RaylibVideoDecoder : IVideoDecoder
{
    private bool warnedNoFfmpeg;

    public IVideoStream? Open(string url, bool withAudio, out string? error)
    {
        _ = withAudio; // the promo videos play muted; sound of videos is not decoded
        string? path = VideoDecoding.LocalPath(url);
        if (path is null)
        {
            error = $"only local video files can be played, not {url}";
            return null;
        }
        if (!File.Exists(path))
        {
            error = $"the video file {path} does not exist";
            return null;
        }
        if (IsGif(path)) return GifVideoStream.Open(path, out error);
        var stream = FfmpegVideoStream.Open(path, out error);
        if (stream is null && !warnedNoFfmpeg && FfmpegVideoStream.Tool("ffmpeg") is null)
        {
            warnedNoFfmpeg = true;
            Debug.LogWarning("Video: ffmpeg is not installed, so MP4 videos cannot play (apt-get install ffmpeg); animated GIF videos play without it.");
        }
        return stream;
    }

    private static bool IsGif(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[6];
            return f.Read(head) == 6 && (head.SequenceEqual("GIF89a"u8) || head.SequenceEqual("GIF87a"u8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
