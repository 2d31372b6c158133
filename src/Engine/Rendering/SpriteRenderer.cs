namespace Tidrel.Engine;

/// <summary>Draws a sprite in the scene, in the object's local XY plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Color tint = Color.white;

    /// <summary>The sprite drawn, or null.</summary>
    public Sprite? sprite { get; set; }

    /// <summary>The tint.</summary>
    public Color color
    {
        get => tint;
        set => tint = value;
    }

    /// <summary>Mirror horizontally.</summary>
    public bool flipX { get; set; }

    /// <summary>Mirror vertically.</summary>
    public bool flipY { get; set; }
}
