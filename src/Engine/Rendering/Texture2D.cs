namespace Tidrel.Engine;

/// <summary>
/// An image in memory: RGBA bytes, 4 per pixel, rows from the bottom up. <see cref="LoadImage"/> decodes PNG and JPEG
/// (or whatever the installed <see cref="ImageDecoding.Decoder"/> reads).
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] rgba;

    /// <summary>A transparent black texture of the size.</summary>
    public Texture2D(int width, int height) : base(width, height)
    {
        rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>The pixels: RGBA, bottom row first. Call <see cref="Apply"/> after writing into it.</summary>
    public byte[] RawData => rgba;

    /// <summary>The pixel at (x, y) from the bottom-left; clear outside the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return Color.clear;
        int i = (y * width + x) * 4;
        return new Color(rgba[i] / 255f, rgba[i + 1] / 255f, rgba[i + 2] / 255f, rgba[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y) from the bottom-left (call Apply afterwards).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 4;
        rgba[i] = To255(c.r);
        rgba[i + 1] = To255(c.g);
        rgba[i + 2] = To255(c.b);
        rgba[i + 3] = To255(c.a);
    }

    /// <summary>Every pixel, bottom row first.</summary>
    public Color[] GetPixels()
    {
        var result = new Color[width * height];
        for (int i = 0; i < result.Length; i++)
            result[i] = new Color(rgba[i * 4] / 255f, rgba[i * 4 + 1] / 255f, rgba[i * 4 + 2] / 255f, rgba[i * 4 + 3] / 255f);
        return result;
    }

    /// <summary>Sets every pixel, bottom row first (call Apply afterwards).</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != width * height)
            throw new ArgumentException($"Expected {width * height} colours for a {width}x{height} texture, got {colors.Length}.", nameof(colors));
        for (int i = 0; i < colors.Length; i++)
        {
            rgba[i * 4] = To255(colors[i].r);
            rgba[i * 4 + 1] = To255(colors[i].g);
            rgba[i * 4 + 2] = To255(colors[i].b);
            rgba[i * 4 + 3] = To255(colors[i].a);
        }
    }

    /// <summary>Publishes pixel changes to the renderer.</summary>
    public void Apply() => MarkChanged();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth < 0 || newHeight < 0) throw new ArgumentOutOfRangeException(nameof(newWidth), "A texture size cannot be negative.");
        width = newWidth;
        height = newHeight;
        rgba = new byte[checked(newWidth * newHeight * 4)];
        MarkChanged();
    }

    /// <summary>
    /// Replaces the image with the decoded <paramref name="data"/> (PNG or JPEG by default). Answers false and keeps the
    /// current image when the data cannot be decoded.
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0) return false;
        DecodedImage image;
        try
        {
            if (!ImageDecoding.Decoder.TryDecode(data, out image)) return false;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            Debug.LogWarning($"Image could not be decoded: {e.Message}");
            return false;
        }
        width = image.Width;
        height = image.Height;
        rgba = image.Rgba;
        MarkChanged();
        return true;
    }

    private static byte To255(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}
