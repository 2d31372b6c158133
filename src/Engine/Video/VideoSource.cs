namespace Tidrel.Engine.Video;

/// <summary>Where a video player's content comes from.</summary>
public enum VideoSource
{
    VideoClip,
    Url,
}
