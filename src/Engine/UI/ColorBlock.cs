namespace Tidrel.Engine.UI;

/// <summary>Tints of a control's target graphic by state (multiplied into its colour by the backend).</summary>
public readonly record struct ColorBlock(Color normalColor, Color pressedColor, Color disabledColor)
{
    /// <summary>The usual tints: white, light grey when highlighted, darker when pressed, half-transparent when disabled.</summary>
    public static ColorBlock defaultColorBlock => new(Color.white, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
