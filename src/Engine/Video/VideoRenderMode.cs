namespace Tidrel.Engine.Video;

/// <summary>Where a video player puts its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Behind everything the camera draws.</summary>
    CameraFarPlane,
    /// <summary>In front of everything the camera draws.</summary>
    CameraNearPlane,
    /// <summary>Into the target texture.</summary>
    RenderTexture,
    /// <summary>Into a material's texture.</summary>
    MaterialOverride,

    /// <summary>Only into the player's own <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly,
}
