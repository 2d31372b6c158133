using Tidrel.Engine.Raylib.Video;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>A test of MP4 playback: skipped, with the reason, where ffmpeg is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (FfmpegVideoStream.Tool("ffmpeg") is null || FfmpegVideoStream.Tool("ffprobe") is null)
            Skip = "ffmpeg is not installed (apt-get install ffmpeg); MP4 videos need it, GIF videos do not.";
    }
}
