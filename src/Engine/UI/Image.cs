namespace Tidrel.Engine.UI;

/// <summary>
/// A sprite (or a plain rectangle when there is none) in its rectangle, tinted by its colour. A filled image shows only
/// <see cref="fillAmount"/> of itself.
/// </summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    /// <summary>The picture drawn; a plain rectangle of the colour when null.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>How the sprite is drawn in the rectangle.</summary>
    public ImageType type { get; set; } = ImageType.Simple;

    /// <summary>How a filled image fills.</summary>
    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 starts the fill at the left (or bottom, or top for radial), 1 at the right (or top).</summary>
    public int fillOrigin { get; set; }

    /// <summary>How much of a filled image is drawn, 0 to 1.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Mathf.Clamp01(value);
    }

    /// <summary>Keep the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Draw rounded corners of this radius in canvas units (0: square).</summary>
    public float cornerRadius { get; set; }
}
