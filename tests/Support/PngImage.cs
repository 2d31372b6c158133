using StbImageSharp;

namespace Tidrel.Tests.Support;

/// <summary>
/// The pixels of a screenshot (a PNG of any kind, or a JPEG), top row first, as RGB, with the few measurements the
/// screen tests make.
/// </summary>
public sealed class PngImage
{
    private readonly byte[] rgb; // three bytes a pixel

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <exception cref="InvalidDataException">The file is not a PNG or JPEG image that can be read.</exception>
    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlue);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"{path} is not a readable image: {e.Message}", e);
        }
        return new PngImage(image.Width, image.Height, image.Data);
    }

    /// <summary>The colour at (x, y) from the top-left corner.</summary>
    public Rgb At(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return new Rgb(rgb[i], rgb[i + 1], rgb[i + 2]);
    }

    /// <summary>The colour at a point given as fractions of the width and height from the top-left corner.</summary>
    public Rgb AtFraction(double fx, double fy) => At(Column(fx), Row(fy));

    /// <summary>The share of the pixels in a rectangle (fractions of the image, from the top-left) that pass the test.</summary>
    public double Share(double left, double top, double right, double bottom, Func<Rgb, bool> test)
        => Share(left, top, right, bottom, (x, y) => test(At(x, y)));

    /// <summary>
    /// Of the rows of a rectangle (fractions, from the top-left), the largest share of pixels passing the test: near 1
    /// when a band of that kind crosses the rectangle.
    /// </summary>
    public double WidestRowShare(double left, double top, double right, double bottom, Func<Rgb, bool> test)
    {
        int x0 = Column(left), x1 = Column(right), y0 = Row(top), y1 = Row(bottom);
        double widest = 0;
        for (int y = y0; y <= y1; y++)
        {
            int passing = 0;
            for (int x = x0; x <= x1; x++)
                if (test(At(x, y))) passing++;
            widest = Math.Max(widest, (double)passing / (x1 - x0 + 1));
        }
        return widest;
    }

    private double Share(double left, double top, double right, double bottom, Func<int, int, bool> test)
    {
        int x0 = Column(left), x1 = Column(right), y0 = Row(top), y1 = Row(bottom);
        int all = 0, passing = 0;
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                all++;
                if (test(x, y)) passing++;
            }
        }
        return (double)passing / all;
    }

    /// <summary>The share of the pixels in a rectangle (fractions, from the top-left) that differ from the same pixels of <paramref name="other"/>.</summary>
    public double ChangedShare(PngImage other, double left, double top, double right, double bottom)
    {
        if ((Width, Height) != (other.Width, other.Height))
            throw new ArgumentException($"The images differ in size: {Width} x {Height} and {other.Width} x {other.Height}.", nameof(other));
        return Share(left, top, right, bottom, (x, y) => At(x, y).DistanceTo(other.At(x, y)) > 12);
    }

    /// <summary>How many different colours the image has (a blank or one-colour window has one).</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < rgb.Length; i += 3) seen.Add(rgb[i] << 16 | rgb[i + 1] << 8 | rgb[i + 2]);
        return seen.Count;
    }

    private int Column(double f) => Math.Clamp((int)(f * Width), 0, Width - 1);

    private int Row(double f) => Math.Clamp((int)(f * Height), 0, Height - 1);
}
