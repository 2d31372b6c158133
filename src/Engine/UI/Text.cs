namespace Tidrel.Engine.UI;

/// <summary>
/// A text label: the text, its colour, size (in canvas units) and alignment in its rectangle. Labels do not take the
/// pointer unless <see cref="Graphic.raycastTarget"/> is switched on.
/// </summary>
public sealed class Text : Graphic
{
    private string content = string.Empty;
    private int size = 36;

    /// <summary>An empty label.</summary>
    public Text()
    {
        raycastTarget = false;
    }

    /// <summary>The text shown.</summary>
    public string text
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    /// <summary>Size in reference pixels.</summary>
    public int fontSize
    {
        get => size;
        set => size = Math.Max(1, value);
    }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Regular, bold or italic.</summary>
    public FontStyle fontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Font name for the backend; null is the default font.</summary>
    public string? font { get; set; }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float lineSpacing { get; set; } = 1f;

    /// <summary>Wrap long lines at the rectangle's width (else they overflow).</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Shrink the text until it fits the rectangle.</summary>
    public bool bestFit { get; set; }
}
