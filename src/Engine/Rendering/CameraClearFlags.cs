namespace Tidrel.Engine;

/// <summary>What a camera clears the screen with before drawing.</summary>
public enum CameraClearFlags
{
    /// <summary>Cleared to the sky.</summary>
    Skybox = 1,
    /// <summary>Cleared to the background colour.</summary>
    SolidColor = 2,
    /// <summary>Only the depth is cleared.</summary>
    Depth = 3,
    /// <summary>Nothing is cleared.</summary>
    Nothing = 4,
}
