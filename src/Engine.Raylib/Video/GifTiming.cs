namespace Tidrel.Engine.Raylib.Video;

/// <summary>
/// Reads the frame delays of an animated GIF (the pixels are decoded by raylib, which does not report timing): walks
/// the file's blocks and collects each image's graphic-control delay.
/// </summary>
internal static class GifTiming
{
    /// <summary>Delay used for frames that give none (or zero, which browsers also treat as ~10 fps).</summary>
    public const float DefaultDelaySeconds = 0.1f;

    /// <summary>The delay of each frame in seconds; empty when the data is not a GIF or is cut short before any frame.</summary>
    public static float[] ReadDelays(ReadOnlySpan<byte> gif)
    {
        var delays = new List<float>();
        if (gif.Length < 13 || !(gif[..6].SequenceEqual("GIF89a"u8) || gif[..6].SequenceEqual("GIF87a"u8)))
            return Array.Empty<float>();
        int pos = 13;
        byte flags = gif[10];
        if ((flags & 0x80) != 0) pos += 3 * (1 << ((flags & 0x07) + 1));
        float pending = DefaultDelaySeconds;
        while (pos < gif.Length)
        {
            byte block = gif[pos++];
            if (block == 0x3B) break; // trailer
            if (block == 0x21)
            {
                if (pos >= gif.Length) break;
                byte label = gif[pos++];
                if (label == 0xF9 && pos + 5 < gif.Length && gif[pos] == 4)
                {
                    int centis = gif[pos + 2] | (gif[pos + 3] << 8);
                    pending = centis <= 1 ? DefaultDelaySeconds : centis / 100f;
                }
                if (!SkipSubBlocks(gif, ref pos)) break;
            }
            else if (block == 0x2C)
            {
                if (pos + 9 > gif.Length) break;
                byte local = gif[pos + 8];
                pos += 9;
                if ((local & 0x80) != 0) pos += 3 * (1 << ((local & 0x07) + 1));
                pos++; // LZW minimum code size
                if (!SkipSubBlocks(gif, ref pos)) break;
                delays.Add(pending);
                pending = DefaultDelaySeconds;
            }
            else
            {
                break; // not a block we know: the file is damaged from here on
            }
        }
        return delays.ToArray();
    }

    private static bool SkipSubBlocks(ReadOnlySpan<byte> gif, ref int pos)
    {
        while (pos < gif.Length)
        {
            int size = gif[pos++];
            if (size == 0) return true;
            pos += size;
        }
        return false;
    }
}
