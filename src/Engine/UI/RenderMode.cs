namespace Tidrel.Engine.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the scene, in screen pixels.</summary>
    ScreenSpaceOverlay,
}
