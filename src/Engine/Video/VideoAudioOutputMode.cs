namespace Tidrel.Engine.Video;

/// <summary>What happens to a video's sound.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound.</summary>
    None,
    /// <summary>Sound goes through an audio source.</summary>
    AudioSource,
    /// <summary>Sound plays directly.</summary>
    Direct,
}
