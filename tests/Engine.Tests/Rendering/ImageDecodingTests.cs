/*
 * Decodes generated PNG and JPEG data into textures and compares the pixels with values computed
 * separately. For PNG, Sample is the one source of truth: Encode writes its values into a file,
 * and ExpectedRgba turns the same values into the colour a reader should produce. Pixel hides that
 * textures store the bottom row first, so the tests count y from the top. JPEG loses detail, so
 * those tests compare within a tolerance. The last test loads broken data over a good image,
 * through LoadWithin, so that a hanging decoder fails the test instead of blocking the run.
 */
namespace Tidrel.Engine.Tests.Rendering;

/// <summary>Textures decoded from PNG files of every kind and from JPEG files, made here by the tests.</summary>
public sealed class ImageDecodingTests
{
    // Odd sizes, so that most of the interlaced passes are partial.
    private const int Width = 5, Height = 3;

    /// <summary>
    /// Three bytes per entry, 8 entries in all; Sample relies on that count to keep its indices
    /// inside the palette.
    /// </summary>
    private static readonly byte[] PaletteColours = [255, 0, 0, 0, 255, 0, 0, 0, 255, 250, 200, 10, 9, 99, 199, 255, 255, 255, 40, 40, 40, 128, 0, 128];
    /// <summary>
    /// Shorter than the palette on purpose, which makes the decoder fill in the missing alphas.
    /// </summary>
    private static readonly byte[] PaletteAlphas = [255, 0, 128]; // the other entries are opaque

    /// <summary>
    /// Lists 15 pairs of type and depth, each once plain and once interlaced, so the theory runs 30
    /// cases.
    /// </summary>
    public static TheoryData<PngColorType, int, bool> Kinds()
    {
        var data = new TheoryData<PngColorType, int, bool>();
        var depths = new (PngColorType Type, int[] Depths)[]
        {
            (PngColorType.Grey, [1, 2, 4, 8, 16]),
            (PngColorType.Rgb, [8, 16]),
            (PngColorType.Palette, [1, 2, 4, 8]),
            (PngColorType.GreyAlpha, [8, 16]),
            (PngColorType.Rgba, [8, 16]),
        };
        foreach (var (type, list) in depths)
        {
            foreach (int depth in list)
            {
                data.Add(type, depth, false);
                data.Add(type, depth, true);
            }
        }
        return data;
    }

    /// <summary>The sample of channel <paramref name="c"/> at (x, y) from the top, within the depth (a palette index for palette images).</summary>
    private static int Sample(PngColorType type, int depth, int x, int y, int c)
    {
        // Mixes position and channel so that neighbouring pixels and channels tend to differ,
        // which exposes swapped rows, columns or channels.
        int pattern = x * 7 + y * 13 + c * 5 + x * y;
        // The index stays below both the depth's limit and the 8 entries: depth 1 allows 2 values,
        // depth 2 allows 4, and depths 4 and 8 stop at 8.
        if (type == PngColorType.Palette) return pattern % Math.Min(1 << depth, PaletteColours.Length / 3);
        // Multiplying by 257 repeats the byte in both halves. At (1, 0), channel 0, the pattern is
        // 7, 7 * 37 % 256 is 3, and 3 * 257 = 771, whose high byte is 3 again.
        if (depth == 16) return (pattern * 37 % 256) * 257; // 16-bit samples whose high byte is the 8-bit value
        return depth == 8 ? pattern * 37 % 256 : pattern % (1 << depth);
    }

    /// <summary>What an 8-bit reader makes of a sample.</summary>
    private static byte Eight(int depth, int v) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Works out the colour from the samples without touching the encoder or decoder. Shallow
    /// depths are stretched to the full range by Eight: at depth 2 a sample of 2 becomes 2 * 255 /
    /// 3 = 170. Types without alpha are opaque.
    /// </summary>
    private static byte[] ExpectedRgba(PngColorType type, int depth, int x, int y)
    {
        int S(int c) => Sample(type, depth, x, y, c);
        switch (type)
        {
            case PngColorType.Palette:
                int i = S(0);
                return [PaletteColours[i * 3], PaletteColours[i * 3 + 1], PaletteColours[i * 3 + 2], i < PaletteAlphas.Length ? PaletteAlphas[i] : (byte)255];
            case PngColorType.Grey:
                byte g = Eight(depth, S(0));
                return [g, g, g, 255];
            case PngColorType.GreyAlpha:
                byte ga = Eight(depth, S(0));
                return [ga, ga, ga, Eight(depth, S(1))];
            case PngColorType.Rgb:
                return [Eight(depth, S(0)), Eight(depth, S(1)), Eight(depth, S(2)), 255];
            default:
                return [Eight(depth, S(0)), Eight(depth, S(1)), Eight(depth, S(2)), Eight(depth, S(3))];
        }
    }

    private static byte[] Encode(PngColorType type, int depth, bool interlaced, byte[]? transparency = null)
    {
        int channels = PngWriter.Channels(type);
        // Samples are interleaved by channel, row after row from the top, one int each whatever
        // the depth; packing them into bits is left to the writer.
        var samples = new int[Width * Height * channels];
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                for (int c = 0; c < channels; c++)
                    samples[(y * Width + x) * channels + c] = Sample(type, depth, x, y, c);
        // A palette image gets the fixed alphas and ignores the transparency argument; for the
        // other types the argument is passed on as given.
        return PngWriter.Encode(Width, Height, type, depth, samples, interlaced,
            type == PngColorType.Palette ? PaletteColours : null, type == PngColorType.Palette ? PaletteAlphas : transparency);
    }

    private static byte[] Pixel(Texture2D tex, int x, int yFromTop)
    {
        // For the top row of a 5 x 3 texture the stored row is 3 - 1 - 0 = 2, so x = 1 starts at
        // byte (2 * 5 + 1) * 4 = 44.
        int i = ((tex.height - 1 - yFromTop) * tex.width + x) * 4; // textures keep the bottom row first
        return tex.RawData[i..(i + 4)];
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_of_png_decodes_to_its_pixels(PngColorType type, int depth, bool interlaced)
    {
        // Starts at a different size from the image, so the size check proves that loading resized
        // the texture.
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(Encode(type, depth, interlaced)));
        Assert.Equal((Width, Height), (tex.width, tex.height));
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Assert.True(ExpectedRgba(type, depth, x, y).SequenceEqual(Pixel(tex, x, y)),
                    $"pixel ({x}, {y}): expected {string.Join(",", ExpectedRgba(type, depth, x, y))}, got {string.Join(",", Pixel(tex, x, y))}");
    }

    [Fact]
    public void A_transparent_key_colour_makes_those_pixels_transparent()
    {
        // tRNS of an RGB image: the 16-bit samples of the one transparent colour, here the pixel at (0, 0).
        int r = Sample(PngColorType.Rgb, 8, 0, 0, 0), g = Sample(PngColorType.Rgb, 8, 0, 0, 1), b = Sample(PngColorType.Rgb, 8, 0, 0, 2);
        var tex = new Texture2D(1, 1);
        // The key has two bytes per channel, high byte first, even for an 8-bit image, which is
        // why a zero precedes each sample.
        Assert.True(tex.LoadImage(Encode(PngColorType.Rgb, 8, interlaced: false, transparency: [0, (byte)r, 0, (byte)g, 0, (byte)b])));
        Assert.Equal(0, Pixel(tex, 0, 0)[3]);
        // The neighbour's red is 3 where the key's is 0, so it doesn't match and stays opaque.
        Assert.Equal(255, Pixel(tex, 1, 0)[3]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_baseline_jpeg_decodes_to_its_colours_within_the_loss_of_the_format(bool grey)
    {
        // Four flat quadrants of 16 × 16 pixels: red, green at the top; blue, white at the bottom.
        (byte R, byte G, byte B)[] quadrants = [(220, 30, 30), (30, 200, 40), (20, 40, 210), (250, 250, 250)];
        int channels = grey ? 1 : 3;
        var pixels = new byte[32 * 32 * channels];
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                // Integer division picks the quadrant: (20, 5) gives 0 * 2 + 1 = 1, the green one.
                var q = quadrants[(y / 16) * 2 + x / 16];
                int i = (y * 32 + x) * channels;
                if (channels == 1) pixels[i] = Grey(q);
                else (pixels[i], pixels[i + 1], pixels[i + 2]) = q;
            }
        }
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(ImageFixtures.BaselineJpeg(pixels, 32, 32, grey)));
        Assert.Equal((32, 32), (tex.width, tex.height));
        for (int q = 0; q < 4; q++)
        {
            // Looks at the middle of each quadrant, for example (24, 24) for the last, away from
            // the edges where lossy compression may blend colours.
            var seen = Pixel(tex, 8 + q % 2 * 16, 8 + q / 2 * 16);
            var want = channels == 1 ? (Grey(quadrants[q]), Grey(quadrants[q]), Grey(quadrants[q])) : quadrants[q];
            Assert.InRange(seen[0], want.Item1 - 8, want.Item1 + 8);
            Assert.InRange(seen[1], want.Item2 - 8, want.Item2 + 8);
            Assert.InRange(seen[2], want.Item3 - 8, want.Item3 + 8);
            Assert.Equal(255, seen[3]);
        }
    }

    [Fact]
    public void A_progressive_jpeg_decodes_to_its_colours()
    {
        var tex = new Texture2D(1, 1);
        Assert.True(tex.LoadImage(ImageFixtures.ProgressiveJpeg()));
        Assert.Equal((ImageFixtures.ProgressiveWidth, ImageFixtures.ProgressiveHeight), (tex.width, tex.height));
        // The points are spread over the image, and each channel may be off by up to 12.
        foreach (var (x, y) in new[] { (2, 2), (12, 8), (21, 3), (4, 13), (20, 13) })
        {
            var want = ImageFixtures.ProgressiveColour(x, y);
            var seen = Pixel(tex, x, y);
            Assert.True(Math.Abs(seen[0] - want.R) <= 12 && Math.Abs(seen[1] - want.G) <= 12 && Math.Abs(seen[2] - want.B) <= 12,
                $"pixel ({x}, {y}): expected about {want}, got {seen[0]},{seen[1]},{seen[2]}");
        }
    }

    /// <summary>
    /// The weights add up to 256, so the shift by 8 keeps the range: (250, 250, 250) gives 250, and
    /// (220, 30, 30) gives 22310 &gt;&gt; 8 = 87.
    /// </summary>
    private static byte Grey((byte R, byte G, byte B) c) => (byte)((c.R * 77 + c.G * 150 + c.B * 29) >> 8);

    /// <summary>Loads on a worker and fails when the decoder does not come back (a safety net against decoding loops).</summary>
    private static bool LoadWithin(Texture2D tex, byte[] data)
    {
        var load = Task.Run(() => tex.LoadImage(data));
        // Wait also throws if the load threw, so a decoder that raises an exception on bad data
        // fails the test too. A timeout doesn't stop the worker; it just ends the waiting.
        Assert.True(load.Wait(TimeSpan.FromSeconds(60)), "the decoder did not come back");
        return load.Result;
    }

    [Fact]
    public void Broken_oversized_and_unknown_images_keep_the_old_image()
    {
        var tex = new Texture2D(1, 1);
        // A good 5 x 3 image comes first; the failed loads below all use this texture and must
        // leave its size alone.
        Assert.True(tex.LoadImage(Encode(PngColorType.Rgba, 8, interlaced: true)));
        var png = Encode(PngColorType.Rgb, 8, interlaced: false);
        var jpeg = ImageFixtures.ProgressiveJpeg();

        Assert.False(LoadWithin(tex, png[..(png.Length / 2)]));                 // truncated inside the pixel data
        // 60,000 * 60,000 is 3.6 billion, more than a signed 32-bit int can hold, so a pixel count
        // kept in an int would overflow here.
        Assert.False(LoadWithin(tex, PngWriter.HeaderOnly(60_000, 60_000)));    // claims far more pixels than allowed
        Assert.False(LoadWithin(tex, [0xFF, 0xD8, 0xFF, 0xE0, 0, 16, 0x4A]));   // a JPEG cut inside its first segment
        Assert.False(LoadWithin(tex, jpeg[..40]));                              // cut inside its headers, before any image data
        Assert.False(LoadWithin(tex, "BM not a format the game ships"u8.ToArray()));
        Assert.Equal((Width, Height), (tex.width, tex.height));
    }
}
