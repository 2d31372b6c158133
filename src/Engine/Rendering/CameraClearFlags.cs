namespace Tidrel.Engine;

/// <summary>What a camera clears the screen with before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
