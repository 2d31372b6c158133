namespace Tidrel.Engine.Video;

/// <summary>What happens to a video's sound.</summary>
public enum VideoAudioOutputMode
{
    None,
    AudioSource,
    Direct,
}
