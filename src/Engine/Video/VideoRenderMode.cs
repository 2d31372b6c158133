namespace Tidrel.Engine.Video;

/// <summary>Where a video player puts its frames.</summary>
public enum VideoRenderMode
{
    CameraFarPlane,
    CameraNearPlane,
    RenderTexture,
    MaterialOverride,

    /// <summary>Only into the player's own <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly,
}
