using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A rectangle of a texture drawn as an image, with a pivot (0..1 of the rectangle).</summary>
public sealed class Sprite
{
    private Sprite(Texture? texture, RectInt rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The sprite's name.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture? texture { get; }

    /// <summary>The part of the texture in pixels.</summary>
    public RectInt rect { get; }

    /// <summary>The sprite's origin in pixels of its rectangle.</summary>
    public Vector2 pivot { get; }

    /// <summary>Texture pixels per world unit.</summary>
    public float pixelsPerUnit { get; }

    /// <summary>A sprite of the rectangle of the texture.</summary>
    public static Sprite Create(Texture texture, RectInt rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    /// <summary>A sprite of the whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture texture) => Create(texture, new RectInt(0, 0, texture.width, texture.height), new Vector2(0.5f));

    /// <summary>A sprite without texture: drawn as a plain rectangle in the image colour.</summary>
    public static Sprite Plain(string name) => new(null, new RectInt(0, 0, 1, 1), new Vector2(0.5f), 100f) { name = name };

    /// <inheritdoc />
    public override string ToString() => $"{name} (Sprite)";
}
