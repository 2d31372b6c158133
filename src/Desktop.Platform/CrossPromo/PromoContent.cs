/*
 * Classifies a content file by its leading bytes and, separately, decodes a still image into a
 * texture. File access errors come back as results, not exceptions: Inspect answers Missing, while
 * LoadImage returns null with a reason. LoadImage does not consult Inspect, so choosing the right
 * files for it is up to the caller.
 */
using Tidrel.Engine;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>Recognises an ad's content file and decodes still images.</summary>
public static class PromoContent
{
    /// <summary>The largest still image decoded, in bytes.</summary>
    public const int MaximumImageBytes = 16 * 1024 * 1024;

    /// <summary>The kind of the file at <paramref name="path"/>, from its first bytes (never from its name).</summary>
    public static PromoContentKind Inspect(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return PromoContentKind.Missing;
        Span<byte> head = stackalloc byte[12];
        int read;
        try
        {
            using var file = File.OpenRead(path);
            read = file.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that exists but cannot be opened or read is reported like an absent one.
            return PromoContentKind.Missing;
        }
        // A file shorter than 12 bytes gives a shorter slice, so only bytes really read are
        // compared.
        var bytes = head[..read];
        if (bytes.StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })) return PromoContentKind.Image;
        if (bytes.StartsWith(new byte[] { 0xFF, 0xD8, 0xFF })) return PromoContentKind.Image;
        // A GIF counts as video even if it holds a single frame.
        if (bytes.StartsWith("GIF87a"u8) || bytes.StartsWith("GIF89a"u8)) return PromoContentKind.Video;
        // In MP4 the first four bytes are the box size, so the type starts at offset 4. The length
        // check keeps the slice from throwing on a shorter file.
        if (bytes.Length >= 8 && bytes[4..8].SequenceEqual("ftyp"u8)) return PromoContentKind.Video;
        if (bytes.StartsWith(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 })) return PromoContentKind.Video;
        return PromoContentKind.Unknown;
    }

    /// <summary>The decoded still image at <paramref name="path"/>, or null with the reason.</summary>
    public static Texture2D? LoadImage(string path, out string? error)
    {
        byte[] data;
        try
        {
            var length = new FileInfo(path).Length;
            // Checked before reading, so an oversized file is not loaded into memory; exactly
            // 16,777,216 bytes still passes.
            if (length > MaximumImageBytes)
            {
                error = $"the image {path} is larger than {MaximumImageBytes} bytes";
                return null;
            }
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file also ends here, because reading its length throws
            // FileNotFoundException, an IOException.
            error = $"cannot read {path}: {e.Message}";
            return null;
        }
        var texture = new Texture2D(1, 1) { name = Path.GetFileName(path) };
        if (!texture.LoadImage(data) || texture.width == 0 || texture.height == 0)
        {
            error = $"{path} cannot be decoded";
            return null;
        }
        error = null;
        return texture;
    }
}
