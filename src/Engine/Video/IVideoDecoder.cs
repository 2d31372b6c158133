namespace Tidrel.Engine.Video;

/// <summary>Opens videos for the engine's video players. Window backends install a real decoder.</summary>
public interface IVideoDecoder
{
    /// <summary>Opens <paramref name="url"/> (a local path or a file:// address); null with a reason when it cannot.</summary>
    IVideoStream? Open(string url, bool withAudio, out string? error);
}
