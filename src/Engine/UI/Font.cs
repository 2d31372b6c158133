using System.Buffers.Binary;

namespace Tidrel.Engine.UI;

/// <summary>
/// A TrueType font face as far as the engine needs to know it without drawing: its name and which characters it has
/// glyphs for (read from the face's character map). The built-in face is DejaVu Sans, the face the window backend draws
/// labels with; it answers to the names "Arial.ttf" and "LegacyRuntime.ttf".
/// </summary>
public sealed class Font : EngineObject
{
    /// <summary>Name of the built-in font as the phone engine calls it.</summary>
    public const string BuiltinArial = "Arial.ttf";
    /// <summary>The phone engine's newer name of the built-in font.</summary>
    public const string BuiltinLegacyRuntime = "LegacyRuntime.ttf";
    private const string BuiltinResource = "Tidrel.Engine.Fonts.DejaVuSans.ttf";
    private const int CodePointCount = 0x110000;

    private static readonly Lazy<Font> Builtin = new(LoadBuiltin, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly ulong[] covered;

    private Font(string name, ulong[] covered)
    {
        this.name = name;
        this.covered = covered;
    }

    /// <summary>The engine's built-in font resource of that name, or null for a name the engine does not ship.</summary>
    public static Font? GetBuiltin(string name) =>
        string.Equals(name, BuiltinArial, StringComparison.OrdinalIgnoreCase) || string.Equals(name, BuiltinLegacyRuntime, StringComparison.OrdinalIgnoreCase)
            ? Builtin.Value
            : null;

    /// <summary>Reads a TrueType or OpenType face from a file.</summary>
    /// <exception cref="InvalidDataException">The file is not a font with a usable character map.</exception>
    public static Font Load(string path) => FromBytes(Path.GetFileName(path), File.ReadAllBytes(path));

    /// <summary>Reads a TrueType or OpenType face.</summary>
    /// <exception cref="InvalidDataException">The data is not a font with a usable character map.</exception>
    public static Font FromBytes(string name, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(name);
        try
        {
            return new Font(name, ReadCharacterMap(data));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            throw new InvalidDataException($"The font '{name}' is cut short or damaged.", e);
        }
    }

    /// <summary>Whether the face has a glyph for the UTF-16 unit <paramref name="c"/>.</summary>
    public bool HasCharacter(char c) => HasCodePoint(c);

    /// <summary>Whether the face has a glyph for the code point.</summary>
    public bool HasCodePoint(int codePoint) =>
        (uint)codePoint < CodePointCount && (covered[codePoint >> 6] & (1UL << (codePoint & 63))) != 0;

    private static Font LoadBuiltin()
    {
        using var stream = typeof(Font).Assembly.GetManifestResourceStream(BuiltinResource)
            ?? throw new InvalidOperationException("The engine's built-in font is missing from its assembly.");
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return FromBytes(BuiltinArial, memory.GetBuffer().AsSpan(0, (int)memory.Length));
    }

    /// <summary>The code points the face maps to a glyph, from its best Unicode character map (format 12, else 4).</summary>
    private static ulong[] ReadCharacterMap(ReadOnlySpan<byte> data)
    {
        var cmap = FindTable(data, "cmap");
        var tables = U16(data, cmap + 2);
        int best = -1, bestRank = 0;
        for (var i = 0; i < tables; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)U32(data, record + 4);
            var format = U16(data, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            var rank = !unicode ? 0 : format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map of format 4 or 12.");

        var covered = new ulong[CodePointCount / 64];
        void Cover(int codePoint)
        {
            if ((uint)codePoint < CodePointCount) covered[codePoint >> 6] |= 1UL << (codePoint & 63);
        }

        if (bestRank == 2)
        {
            var groups = U32(data, best + 12);
            for (var g = 0L; g < groups; g++)
            {
                var group = best + 16 + (int)(g * 12);
                var start = U32(data, group);
                var end = Math.Min(U32(data, group + 4), CodePointCount - 1);
                var glyph = U32(data, group + 8);
                for (var c = start; c <= end; c++)
                {
                    if (glyph + (c - start) != 0) Cover((int)c);
                }
            }
            return covered;
        }

        var segments = U16(data, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int start = U16(data, starts + s * 2), end = U16(data, ends + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            var rangeOffset = U16(data, rangeOffsets + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = U16(data, rangeOffsets + s * 2 + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Cover(c);
            }
        }
        return covered;
    }

    private static int FindTable(ReadOnlySpan<byte> data, string tag)
    {
        var tables = U16(data, 4);
        for (var i = 0; i < tables; i++)
        {
            var record = 12 + i * 16;
            if (data[record] == tag[0] && data[record + 1] == tag[1] && data[record + 2] == tag[2] && data[record + 3] == tag[3])
            {
                return (int)U32(data, record + 8);
            }
        }
        throw new InvalidDataException($"The font has no '{tag}' table.");
    }

    private static int U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset, 2));

    private static long U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(offset, 4));
}
