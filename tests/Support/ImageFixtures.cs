using StbImageWriteSharp;

namespace Tidrel.Tests.Support;

/// <summary>Small image files for the decoding tests: made here, or committed under Fixtures/ with how they were made.</summary>
public static class ImageFixtures
{
    public const int ProgressiveWidth = 24;
    public const int ProgressiveHeight = 16;

    /// <summary>
    /// A progressive JPEG of 24 × 16 pixels whose pixel (x, y) from the top-left is <see cref="ProgressiveColour"/>, made with
    /// "cjpeg -progressive -quality 95" from a PPM of those colours (the JPEG writer at hand writes baseline files only).
    /// </summary>
    public static byte[] ProgressiveJpeg() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "progressive.jpg"));

    /// <summary>The colour the progressive fixture was made from at (x, y) from the top-left.</summary>
    public static (byte R, byte G, byte B) ProgressiveColour(int x, int y) => ((byte)(x * 10), (byte)(y * 14), 128);

    /// <summary>A baseline JPEG of <paramref name="width"/> × <paramref name="height"/> pixels (RGB or grey samples, top row first).</summary>
    public static byte[] BaselineJpeg(byte[] samples, int width, int height, bool grey = false, int quality = 95)
    {
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(samples, width, height, grey ? ColorComponents.Grey : ColorComponents.RedGreenBlue, jpeg, quality);
        return jpeg.ToArray();
    }
}
