namespace Tidrel.Engine;

/// <summary>
/// A texture something renders into (a video player, a camera). It keeps a CPU copy of its pixels, RGBA bottom row
/// first, so that headless runs and tests can read what was written; window backends upload it when
/// <see cref="Texture.Version"/> moves.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[] rgba;

    /// <summary>A texture of the size that video and drawing can render into.</summary>
    public RenderTexture(int width, int height, int depth = 0) : base(width, height)
    {
        this.depth = depth;
        rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>Bits of the depth buffer.</summary>
    public int depth { get; }

    /// <summary>The pixels: RGBA, bottom row first.</summary>
    public byte[] RawData => rgba;

    /// <summary>Copies a whole frame (RGBA, bottom row first, <c>width * height * 4</c> bytes) into the texture.</summary>
    public void WritePixels(ReadOnlySpan<byte> frame)
    {
        if (frame.Length != rgba.Length)
            throw new ArgumentException($"A {width}x{height} frame has {rgba.Length} bytes, got {frame.Length}.", nameof(frame));
        frame.CopyTo(rgba);
        MarkChanged();
    }

    /// <summary>Fills the texture with one colour.</summary>
    public void Clear(Color color)
    {
        byte r = (byte)(Mathf.Clamp01(color.r) * 255f), g = (byte)(Mathf.Clamp01(color.g) * 255f);
        byte b = (byte)(Mathf.Clamp01(color.b) * 255f), a = (byte)(Mathf.Clamp01(color.a) * 255f);
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        MarkChanged();
    }

    /// <summary>The pixel at (x, y) from the bottom-left.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>Frees the pixels; the texture is empty afterwards.</summary>
    public void Release()
    {
        rgba = Array.Empty<byte>();
        width = 0;
        height = 0;
        MarkChanged();
    }
}
