namespace Tidrel.Engine.Video;

/// <summary>Where a video player's content comes from.</summary>
public enum VideoSource
{
    /// <summary>From a clip asset.</summary>
    VideoClip,
    /// <summary>From an address or file path.</summary>
    Url,
}
