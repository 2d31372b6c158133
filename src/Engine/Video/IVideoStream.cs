namespace Tidrel.Engine.Video;

/// <summary>An opened video: its size, length and frames by time. Used on the main thread only.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Frame width in pixels.</summary>
    int Width { get; }

    /// <summary>Frame height in pixels.</summary>
    int Height { get; }

    /// <summary>Length in seconds (positive).</summary>
    double Duration { get; }

    /// <summary>Frames per second.</summary>
    double FrameRate { get; }

    /// <summary>Draws the frame at <paramref name="time"/> seconds into <paramref name="target"/>, scaled to its size.</summary>
    void DrawFrame(double time, RenderTexture target);

    /// <summary>Told when playback starts, pauses or stops (for the sound of the video).</summary>
    void SetPlaying(bool playing) { }
}
