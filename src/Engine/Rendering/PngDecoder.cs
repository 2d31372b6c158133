/*
 * Turns PNG bytes into bottom-up RGBA in one pass over the chunks followed by one pass over the
 * rows. TryDecode gathers the header, palette, transparency and compressed data, checks them, then
 * inflates everything into one buffer. Each row is then restored by Unfilter, which needs the
 * finished row above it, and expanded to four bytes per pixel by WriteRow, which reads samples
 * through Channel and Sample. No state is kept between calls.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidrel.Engine;

/// <summary>
/// Decodes non-interlaced PNG images of every colour type (grey, RGB, palette, grey + alpha, RGBA; 1 to 16 bits) into
/// RGBA bytes, bottom row first. Images larger than <see cref="MaxPixels"/> are refused.
/// </summary>
public sealed class PngDecoder : IImageDecoder
{
    /// <summary>
    /// Limits the product, not each side: 16384x4096 passes. At this size the RGBA buffer takes
    /// 268,435,456 bytes, so the int offsets used below can't overflow.
    /// </summary>
    public const long MaxPixels = 8192L * 8192L;

    private static ReadOnlySpan<byte> Signature => new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>
    /// Returns false only when the signature doesn't match; after that, a problem found by the
    /// checks throws InvalidDataException instead.
    /// </summary>
    public bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image)
    {
        image = default;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) return false;

        int width = 0, height = 0, bitDepth = 0, colorType = 0, interlace = 0;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        int[]? keyColor = null;
        // Image data may be split over several IDAT chunks that form a single zlib stream, so they
        // are joined before inflating.
        using var idat = new MemoryStream();
        int pos = 8;
        bool sawHeader = false, sawEnd = false;
        while (pos + 8 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            var type = data.Slice(pos + 4, 4);
            // The length is unsigned and comes from the file, so it is checked in long arithmetic
            // before the casts to int. The 12 covers length, type and the trailing CRC.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) throw new InvalidDataException("PNG chunk runs past the end of the data.");
            var body = data.Slice(pos + 8, (int)length);
            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (body.Length < 13) throw new InvalidDataException("PNG header is too short.");
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                interlace = body[12];
                sawHeader = true;
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of tRNS depends on the colour type, so the header must have been
                // read by now: alpha per palette entry for type 3, one fully transparent grey or
                // RGB value for types 0 and 2.
                if (colorType == 3) paletteAlpha = body.ToArray();
                else if (colorType == 0 && body.Length >= 2) keyColor = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body) };
                else if (colorType == 2 && body.Length >= 6)
                    keyColor = new int[] { BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..]) };
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
        }
        if (!sawHeader) throw new InvalidDataException("PNG has no header chunk.");
        // A missing IEND is tolerated as long as some image data was collected.
        if (!sawEnd && idat.Length == 0) throw new InvalidDataException("PNG has no image data.");
        if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} is not supported.");
        if (interlace != 0) throw new InvalidDataException("Interlaced PNG images are not supported.");
        int channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not valid."),
        };
        if (bitDepth is not (1 or 2 or 4 or 8 or 16)) throw new InvalidDataException($"PNG bit depth {bitDepth} is not valid.");
        if (colorType == 3 && palette is null) throw new InvalidDataException("Palette PNG has no palette.");

        int bitsPerPixel = channels * bitDepth;
        // Rows are padded to whole bytes: 10 pixels of 1 bit give (10 + 7) / 8 = 2.
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        // Distance in bytes to the matching byte of the pixel on the left, at least 1 because
        // filters work on bytes even when pixels are smaller: 1 for 1-bit grey, 8 for 16-bit RGBA.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Each row is preceded by one byte naming its filter, hence stride + 1.
        var raw = new byte[checked((long)(stride + 1) * height)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // Read may return fewer bytes than asked for, so it is repeated until the buffer is
            // full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data ends early.");
                read += n;
            }
        }

        var rgba = new byte[(long)width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            Array.Copy(raw, start + 1, line, 0, stride);
            Unfilter(filter, line, prev, bpp);
            // PNG stores the top row first and the result wants the bottom row first: with height
            // 3, row 0 goes to row 2.
            int outRow = height - 1 - y;
            WriteRow(line, rgba, outRow * width * 4, width, colorType, bitDepth, palette, paletteAlpha, keyColor);
            (prev, line) = (line, prev);
        }
        image = new DecodedImage(width, height, rgba);
        return true;
    }

    /// <summary>
    /// Undoes the row's filter in place, left to right, so `line[i - bpp]` is already restored when
    /// it is read. Additions wrap modulo 256, as the format requires.
    /// </summary>
    private static void Unfilter(byte filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has nothing to its left and stays as it is.
                for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp];
                break;
            case 2:
                for (int i = 0; i < line.Length; i++) line[i] += prev[i];
                break;
            case 3:
                // The sum is formed as int, so it can reach 510 without losing its top bit before
                // halving.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Paeth predictor: picks whichever of left, above and upper left is closest to
                    // a + b - c, with ties going in that order. For a = 10, b = 20, c = 10, p is
                    // 20 and b is chosen.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default:
                throw new InvalidDataException($"PNG filter {filter} is not valid.");
        }
    }

    private static void WriteRow(byte[] line, byte[] rgba, int o, int width, int colorType, int bitDepth, byte[]? palette, byte[]? paletteAlpha,
        int[]? keyColor)
    {
        for (int x = 0; x < width; x++, o += 4)
        {
            switch (colorType)
            {
                case 0:
                    {
                        // The key is compared with the unscaled sample, since the file gives it in
                        // the image's own bit depth.
                        int v = Sample(line, x, bitDepth, out int rawValue);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)v;
                        rgba[o + 3] = keyColor is not null && rawValue == keyColor[0] ? (byte)0 : (byte)255;
                        break;
                    }
                case 2:
                    {
                        int r = Channel(line, x * 3, bitDepth, out int rr), g = Channel(line, x * 3 + 1, bitDepth, out int rg), b = Channel(line, x * 3 + 2, bitDepth, out int rb);
                        rgba[o] = (byte)r;
                        rgba[o + 1] = (byte)g;
                        rgba[o + 2] = (byte)b;
                        rgba[o + 3] = keyColor is not null && rr == keyColor[0] && rg == keyColor[1] && rb == keyColor[2] ? (byte)0 : (byte)255;
                        break;
                    }
                case 3:
                    {
                        // Only the raw value matters here, as it is a palette index; the scaled
                        // result is ignored.
                        Sample(line, x, bitDepth, out int index);
                        // TryDecode has made sure a palette exists, but not that it is long
                        // enough: with 6 bytes, index 1 fits and index 2 throws.
                        if (index * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range.");
                        rgba[o] = palette[index * 3];
                        rgba[o + 1] = palette[index * 3 + 1];
                        rgba[o + 2] = palette[index * 3 + 2];
                        // The alpha table may be shorter than the palette; entries beyond it are
                        // opaque.
                        rgba[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    }
                case 4:
                    {
                        byte v = (byte)Channel(line, x * 2, bitDepth, out _);
                        rgba[o] = rgba[o + 1] = rgba[o + 2] = v;
                        rgba[o + 3] = (byte)Channel(line, x * 2 + 1, bitDepth, out _);
                        break;
                    }
                // Only type 6 gets here, because TryDecode rejects unknown colour types.
                default:
                    for (int c = 0; c < 4; c++) rgba[o + c] = (byte)Channel(line, x * 4 + c, bitDepth, out _);
                    break;
            }
        }
    }

    /// <summary>One 8- or 16-bit channel, scaled to 0..255.</summary>
    private static int Channel(byte[] line, int index, int bitDepth, out int rawValue)
    {
        if (bitDepth == 16)
        {
            // Samples are big-endian. The full 16 bits go out for key comparison, while the pixel
            // keeps just the high byte: 0x80FF becomes 128.
            rawValue = (line[index * 2] << 8) | line[index * 2 + 1];
            return line[index * 2];
        }
        rawValue = line[index];
        return line[index];
    }

    /// <summary>A pixel of a one-channel row at any bit depth, scaled to 0..255; <paramref name="rawValue"/> unscaled.</summary>
    private static int Sample(byte[] line, int x, int bitDepth, out int rawValue)
    {
        if (bitDepth >= 8) return Channel(line, x, bitDepth, out rawValue);
        int perByte = 8 / bitDepth;
        int b = line[x / perByte];
        // Pixels are packed from the high bits down. At 2 bits, x = 5 lies in byte 1 with shift 8
        // - 2 * 2 = 4; a raw value of 2 then scales to 2 * 255 / 3 = 170.
        int shift = 8 - bitDepth * (x % perByte + 1);
        int max = (1 << bitDepth) - 1;
        rawValue = (b >> shift) & max;
        return rawValue * 255 / max;
    }
}
