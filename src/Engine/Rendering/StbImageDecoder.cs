using StbImageSharp;

namespace Tidrel.Engine;

/// <summary>
/// Decodes PNG (every colour type and bit depth, interlaced or not, with palette transparency) and JPEG (baseline and
/// progressive) into RGBA bytes, bottom row first, with StbImageSharp. Other formats are not taken; images larger than
/// <see cref="MaxPixels"/> are refused before any pixel is decoded.
/// </summary>
public sealed class StbImageDecoder : IImageDecoder
{
    /// <summary>The largest image decoded, in pixels; bigger ones are refused as corrupt.</summary>
    public const long MaxPixels = 8192L * 8192L;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> JpegStart => [0xFF, 0xD8, 0xFF];

    /// <summary>Whether the bytes start like a PNG or a JPEG file.</summary>
    public static bool IsKnownFormat(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature) || data.StartsWith(JpegStart);

    /// <inheritdoc />
    public bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage image)
    {
        image = default;
        if (!IsKnownFormat(data)) return false;
        if (data.StartsWith(JpegStart)) CheckJpegSegments(data);
        byte[] bytes = data.ToArray();
        ImageResult result;
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header) ?? throw new InvalidDataException("The image header cannot be read.");
                if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > MaxPixels)
                    throw new InvalidDataException($"An image of {info.Width} × {info.Height} pixels is not decoded (at most {MaxPixels} pixels).");
            }
            result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The library reports corrupt data with plain exceptions ("bad png", "outofdata"...).
            throw new InvalidDataException("The image is corrupt: " + e.Message, e);
        }
        int width = result.Width, height = result.Height;
        byte[] top = result.Data;
        if (width <= 0 || height <= 0 || top.Length != width * height * 4) throw new InvalidDataException("The image decoded to no pixels.");
        // The library gives the top row first; textures keep the bottom row first.
        var rgba = new byte[top.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++) Buffer.BlockCopy(top, y * stride, rgba, (height - 1 - y) * stride, stride);
        image = new DecodedImage(width, height, rgba);
        return true;
    }

    /// <summary>
    /// Walks the marker segments of a JPEG file: each must start with a marker and fit inside the data, and a scan must
    /// come before the end. The library loops forever on a segment that claims more bytes than the file has (a download
    /// cut short in its headers), so such a file is refused here.
    /// </summary>
    private static void CheckJpegSegments(ReadOnlySpan<byte> data)
    {
        bool sawScan = false;
        int pos = 2;
        while (pos < data.Length)
        {
            if (data[pos] != 0xFF)
            {
                if (!sawScan) throw new InvalidDataException("The JPEG file has bytes outside its segments.");
                pos++; // entropy-coded data of the scan
                continue;
            }
            if (pos + 1 >= data.Length) break;
            byte marker = data[pos + 1];
            if (marker == 0xFF)
            {
                pos++; // fill byte
                continue;
            }
            if (sawScan && (marker == 0x00 || marker is >= 0xD0 and <= 0xD7))
            {
                pos += 2; // a stuffed 0xFF or a restart marker inside the scan
                continue;
            }
            if (marker == 0xD9) break; // end of image
            if (marker is 0x01 or (>= 0xD0 and <= 0xD7))
            {
                pos += 2;
                continue;
            }
            if (pos + 4 > data.Length) throw new InvalidDataException("The JPEG file ends inside a segment header.");
            int length = data[pos + 2] << 8 | data[pos + 3];
            if (length < 2 || pos + 2 + length > data.Length)
                throw new InvalidDataException("A JPEG segment runs past the end of the file.");
            if (marker == 0xDA) sawScan = true;
            pos += 2 + length;
        }
        if (!sawScan) throw new InvalidDataException("The JPEG file has no image data.");
    }
}
