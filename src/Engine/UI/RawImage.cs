namespace Tidrel.Engine.UI;

/// <summary>A texture (for example a video's render texture) in its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture drawn; nothing when null.</summary>
    public Texture? texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
