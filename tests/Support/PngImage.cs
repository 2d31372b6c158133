using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidrel.Tests.Support;

/// <summary>
/// The pixels of a screenshot PNG (8-bit RGB or RGBA, not interlaced, as the window writes them), top row first, with
/// the few measurements the screen tests make.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly byte[] rgb; // three bytes a pixel

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    /// <exception cref="InvalidDataException">The file is not a PNG of the kind the window writes.</exception>
    public static PngImage Load(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{path} is not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"{path}: chunk {type} runs past the end of the file.");
            var data = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                byte depth = data[8], colour = data[9], interlace = data[12];
                channels = colour switch { 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new InvalidDataException($"{path}: only 8-bit RGB or RGBA without interlacing is read (depth {depth}, colour type {colour}, interlace {interlace}).");
            }
            else if (type == "IDAT")
            {
                compressed.Write(data);
            }
            else if (type == "IEND")
            {
                break;
            }
            at += 12 + length;
        }
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{path} has no image header.");

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        compressed.Position = 0;
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[width * height * 3];
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            Unfilter(raw[row], raw.AsSpan(row + 1, stride), previous, line, channels);
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width + x) * 3] = line[x * channels];
                pixels[(y * width + x) * 3 + 1] = line[x * channels + 1];
                pixels[(y * width + x) * 3 + 2] = line[x * channels + 2];
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, pixels);
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> src, byte[] above, byte[] dst, int bpp)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int a = i >= bpp ? dst[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            int predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"Unknown PNG row filter {filter}."),
            };
            dst[i] = (byte)(src[i] + predicted);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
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
