namespace Tidrel.Engine;

/// <summary>Draws a sprite in the scene, in the object's local XY plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Color tint = Color.white;

    public Sprite? sprite { get; set; }

    public Color color
    {
        get => tint;
        set => tint = value;
    }

    public bool flipX { get; set; }

    public bool flipY { get; set; }
}
