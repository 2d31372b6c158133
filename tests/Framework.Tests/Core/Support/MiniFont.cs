/*
 * Builds a font in memory from the inside out: the character subtable, the cmap table around it,
 * then the file header and table directory. Integers are written big-endian, as TrueType requires.
 */
using System.Buffers.Binary;
using Tidrel.Engine.UI;

namespace Halvern.Tests.Support;

/// <summary>The smallest TrueType face the engine reads: a table directory and a Unicode character map (format 4).</summary>
public static class MiniFont
{
    /// <summary>A face with glyphs for the characters from <paramref name="first"/> to <paramref name="last"/> only.</summary>
    public static Font Covering(char first, char last)
    {
        (int Start, int End, short Delta)[] segments = [(first, last, (short)(1 - first)), (0xFFFF, 0xFFFF, 1)];
        var subtable = new byte[14 + segments.Length * 8 + 2];
        void Put(byte[] target, int offset, int value) => BinaryPrimitives.WriteUInt16BigEndian(target.AsSpan(offset, 2), (ushort)value);
        Put(subtable, 0, 4);
        Put(subtable, 2, subtable.Length);
        Put(subtable, 6, segments.Length * 2);
        for (var i = 0; i < segments.Length; i++)
        {
            Put(subtable, 14 + i * 2, segments[i].End);
            Put(subtable, 14 + segments.Length * 2 + 2 + i * 2, segments[i].Start);
            // The glyph is the character plus the delta, modulo 65536. For 'a' to 'c' the delta is
            // -96, so 'a' (97) gives glyph 1 and 'c' gives 3; the closing 0xFFFF segment wraps to
            // glyph 0, meaning missing.
            Put(subtable, 14 + segments.Length * 4 + 2 + i * 2, segments[i].Delta);
        }

        var cmap = new byte[12 + subtable.Length];
        Put(cmap, 2, 1);
        Put(cmap, 4, 3);
        Put(cmap, 6, 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8, 4), 12);
        subtable.CopyTo(cmap, 12);

        var font = new byte[28 + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(0, 4), 0x00010000);
        Put(font, 4, 1);
        "cmap"u8.CopyTo(font.AsSpan(12));
        // The table starts at byte 28: a 12-byte header plus one 16-byte directory record.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20, 4), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24, 4), (uint)cmap.Length);
        cmap.CopyTo(font, 28);
        return Font.FromBytes($"mini-{first}-{last}.ttf", font);
    }
}
