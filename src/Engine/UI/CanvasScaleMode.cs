namespace Tidrel.Engine.UI;

/// <summary>How a canvas maps its reference resolution onto the screen.</summary>
public enum CanvasScaleMode
{
    /// <summary>The whole reference rectangle fits the screen, centred, with bars where the aspect differs.</summary>
    ScaleToFit,

    /// <summary>One canvas unit is <see cref="Canvas.constantScaleFactor"/> pixels; the canvas covers the screen.</summary>
    ConstantPixelSize,
}
