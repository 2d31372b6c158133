/*
 * Encodes small PNG files in memory from plain sample arrays. Encode has WriteRows turn the
 * samples into filtered scanlines, once for a plain image or once per non-empty Adam7 pass,
 * compresses them as one zlib stream and frames the result with Chunk, which takes its checksums
 * from Crc. HeaderOnly patches the size in a finished 1 × 1 file and renews the header's checksum.
 * The only shared state is two tables that are filled once and then read.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tidrel.Tests.Support;

/// <summary>The colour types of a PNG file.</summary>
public enum PngColorType
{
    Grey = 0,
    Rgb = 2,
    Palette = 3,
    GreyAlpha = 4,
    Rgba = 6,
}

/// <summary>
/// Writes small PNG files of any colour type and bit depth, plain or Adam7-interlaced, for the image tests: the rows
/// cycle through the five filter types so that a reader's unfiltering is exercised too.
/// </summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    // Adam7: first column, first row, column step, row step of each pass.
    private static readonly (int X, int Y, int Dx, int Dy)[] Passes =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    /// <summary>
    /// A palette pixel is a single index, so it counts as one channel although it stands for three
    /// colour bytes.
    /// </summary>
    public static int Channels(PngColorType type) => type switch
    {
        PngColorType.Grey or PngColorType.Palette => 1,
        PngColorType.GreyAlpha => 2,
        PngColorType.Rgb => 3,
        _ => 4,
    };

    /// <summary>
    /// Encodes an image given as samples, top row first, <see cref="Channels"/> values a pixel (palette indices for a
    /// palette image), each within <paramref name="bitDepth"/> bits. <paramref name="palette"/> holds RGB triples;
    /// <paramref name="transparency"/> is the tRNS chunk as it is stored (palette alphas, or the key colour's samples).
    /// </summary>
    public static byte[] Encode(int width, int height, PngColorType type, int bitDepth, int[] samples, bool interlaced = false,
        byte[]? palette = null, byte[]? transparency = null)
    {
        int channels = Channels(type);
        if (samples.Length != width * height * channels) throw new ArgumentException("The samples do not fill the image.", nameof(samples));
        using var raw = new MemoryStream();
        if (interlaced)
        {
            foreach (var (x0, y0, dx, dy) in Passes)
            {
                var xs = Enumerable.Range(0, width).Where(x => x >= x0 && (x - x0) % dx == 0).ToArray();
                var ys = Enumerable.Range(0, height).Where(y => y >= y0 && (y - y0) % dy == 0).ToArray();
                // An empty pass has no bytes at all in a PNG. Without this skip, WriteRows would
                // still write a filter byte for each row when xs is empty, for example in the
                // second pass of an image 4 pixels wide, and shift what follows.
                if (xs.Length == 0 || ys.Length == 0) continue;
                WriteRows(raw, xs, ys, width, channels, bitDepth, samples);
            }
        }
        else
        {
            WriteRows(raw, Enumerable.Range(0, width).ToArray(), Enumerable.Range(0, height).ToArray(), width, channels, bitDepth, samples);
        }

        using var compressed = new MemoryStream();
        // The zlib stream must be disposed before compressed is read, as that writes out its last
        // block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.ToArray());
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // IHDR is 13 bytes: width, height, bit depth, colour type, compression, filter method,
        // interlacing. Bytes 10 and 11 stay 0, the only compression and filter methods PNG
        // defines.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)type;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(png, "IHDR", header);
        // PNG fixes this order: the palette comes before tRNS, and both come before the image
        // data.
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (transparency is not null) Chunk(png, "tRNS", transparency);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>A PNG whose header claims <paramref name="width"/> × <paramref name="height"/> pixels, with one tiny row of data.</summary>
    public static byte[] HeaderOnly(int width, int height)
    {
        var small = Encode(1, 1, PngColorType.Grey, 8, [0]);
        // The width starts at byte 16, after the signature (8), the chunk length (4) and the type
        // (4); the height follows at 20.
        var header = small.AsSpan(16, 8);
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // The checksum covers the type and the 13 header bytes, 12 to 28, and is stored at 29.
        // Without the new value a reader would refuse the file for its checksum before looking at
        // the size.
        BinaryPrimitives.WriteUInt32BigEndian(small.AsSpan(29), Crc(small.AsSpan(12, 17)));
        return small;
    }

    private static void WriteRows(Stream raw, int[] xs, int[] ys, int width, int channels, int bitDepth, int[] samples)
    {
        // Rounds up to whole bytes: 5 grey pixels of 2 bits are 10 bits, so (10 + 7) / 8 = 2
        // bytes.
        int rowBytes = (xs.Length * channels * bitDepth + 7) / 8;
        // The distance in bytes to the matching byte of the pixel on the left; 1 when a pixel is
        // smaller than a byte, 6 for RGB at 16 bits.
        int bpp = Math.Max(1, channels * bitDepth / 8);
        // The row above the first counts as zeros, and each Adam7 pass starts afresh because it
        // has its own call.
        var prior = new byte[rowBytes];
        for (int r = 0; r < ys.Length; r++)
        {
            var row = new byte[rowBytes];
            int bit = 0;
            foreach (int x in xs)
            {
                for (int c = 0; c < channels; c++)
                {
                    int v = samples[(ys[r] * width + x) * channels + c];
                    if (bitDepth == 16)
                    {
                        BinaryPrimitives.WriteUInt16BigEndian(row.AsSpan(bit / 8), (ushort)v);
                    }
                    else
                    {
                        // Packs from the high bits down: at depth 2 and bit 4 the shift is 8 - 2 -
                        // 4 = 2, so the value 3 becomes 0x0C. A value wider than the depth would
                        // spill into its neighbour's bits.
                        row[bit / 8] |= (byte)(v << (8 - bitDepth - bit % 8));
                    }
                    bit += bitDepth;
                }
            }
            int filter = r % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < rowBytes; i++)
            {
                // Left, above and above left, taken from the unfiltered bytes, since those are
                // what a reader has restored by then.
                int a = i >= bpp ? row[i - bpp] : 0, b = prior[i], c = i >= bpp ? prior[i - bpp] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast wraps modulo 256: 5 - 250 is stored as 11, and a reader gets 250 + 11 =
                // 261, which wraps back to 5.
                raw.WriteByte((byte)(row[i] - predicted));
            }
            prior = row;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Ties go to a, then b, then c, and a reader must break them alike. With a = 10, b = 20, c
        // = 10, p is 20 and b wins at distance 0.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream s, string type, byte[] body)
    {
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(typed);
        // The checksum covers the type and the body but not the length, hence the joined array.
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out the CRC-32 step for one byte value, bit by bit from the lowest, so that
            // Crc can take a whole byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
