using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.UI;

/// <summary>
/// A TrueType font rasterised once at a large size into a mipmapped texture, so labels stay sharp from small print to
/// titles. The texture holds one byte per texel, the glyphs' coverage, sampled as white with that byte as alpha (half
/// the memory of raylib's grey-and-alpha atlas, drawn the same). Glyph look-up is a table, and measuring or drawing a
/// text allocates nothing.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int BaseSize = 96;

    private readonly Font font;
    private readonly bool owned;
    private readonly int[] glyphOf; // codepoint -> glyph index (+1; 0 means missing)
    private readonly int fallbackGlyph;

    private FontAtlas(Font font, bool owned)
    {
        this.font = font;
        this.owned = owned;
        int max = 0;
        for (int i = 0; i < font.GlyphCount; i++) max = Math.Max(max, font.Glyphs[i].Value);
        glyphOf = new int[max + 1];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && glyphOf[cp] == 0) glyphOf[cp] = i + 1;
        }
        fallbackGlyph = Lookup('?');
    }

    /// <summary>The codepoints baked into the atlas: Latin-1 plus the punctuation and symbols the UI uses.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 supplement and Latin extended-A
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x25B6, 0x25C0, 0x2665,
        });
        return list.ToArray();
    }

    /// <summary>Glyph padding in the atlas, as raylib's own loader uses.</summary>
    private const int Padding = 4;

    /// <summary>
    /// The CPU half of loading a font: reads <paramref name="path"/>, rasterises the glyphs and packs the atlas image.
    /// Uses no GL, so it can run on a worker while the window opens; <see cref="Load(Rasterized?, string)"/> uploads it.
    /// Null when the file is missing or holds no usable font.
    /// </summary>
    public static Rasterized? Rasterize(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = RL.LoadFontData(d, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
        // Text is drawn from the texture and the glyph rectangles only: the glyph bitmaps go (raylib's loader would keep
        // a copy of each, for drawing text into images, which nothing here does).
        for (int i = 0; i < codepoints.Length; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        bool coverageOnly = SingleChannel && ToCoverage(ref atlas);
        // The mipmap chain is made here too: on a software GL, making it on the main thread costs a tenth of a second.
        RL.ImageMipmaps(&atlas);
        return new Rasterized(glyphs, recs, atlas, codepoints.Length, coverageOnly);
    }

    /// <summary>
    /// Whether atlases are made with one byte per texel (the default); off, they keep raylib's grey-and-alpha layout.
    /// Tests compare the two.
    /// </summary>
    internal static bool SingleChannel { get; set; } = true;

    /// <summary>
    /// Turns raylib's grey-and-alpha atlas (grey always 255, alpha the glyph coverage) into one byte of coverage per
    /// texel, in place. Leaves the image as it is and answers false if any grey byte is not 255 (it would not draw the same).
    /// </summary>
    private static bool ToCoverage(ref Image atlas)
    {
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Mipmaps != 1 || atlas.Data is null) return false;
        int texels = atlas.Width * atlas.Height;
        var grayAlpha = new ReadOnlySpan<byte>(atlas.Data, texels * 2);
        for (int i = 0; i < grayAlpha.Length; i += 2)
            if (grayAlpha[i] != 255) return false;
        byte* coverage = (byte*)RL.MemAlloc((uint)texels);
        if (coverage is null) return false;
        for (int i = 0; i < texels; i++) coverage[i] = grayAlpha[i * 2 + 1];
        RL.MemFree(atlas.Data);
        atlas.Data = coverage;
        atlas.Format = PixelFormat.UncompressedGrayscale;
        return true;
    }

    /// <summary>A font rasterised by <see cref="Rasterize"/>, waiting for its texture.</summary>
    public sealed class Rasterized
    {
        internal Rasterized(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, bool coverageOnly)
        {
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
            CoverageOnly = coverageOnly;
        }

        /// <summary>True when <see cref="Atlas"/> holds one byte of coverage per texel.</summary>
        internal bool CoverageOnly { get; }

        internal GlyphInfo* Glyphs { get; }
        internal Rectangle* Recs { get; }
        internal Image Atlas { get; }
        internal int Count { get; }
    }

    /// <summary>
    /// Makes the atlas of a font rasterised by <see cref="Rasterize"/> (main thread, window open); falls back to
    /// raylib's built-in font with one log line when <paramref name="rasterized"/> is null or its texture fails.
    /// </summary>
    public static FontAtlas Load(Rasterized? rasterized, string path)
    {
        if (rasterized is not null)
        {
            var f = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = rasterized.Count,
                GlyphPadding = Padding,
                Glyphs = rasterized.Glyphs,
                Recs = rasterized.Recs,
                Texture = RL.LoadTextureFromImage(rasterized.Atlas),
            };
            RL.UnloadImage(rasterized.Atlas);
            if (f.Texture.Id != 0 && rasterized.CoverageOnly && !Rendering.GlTextureSwizzle.WhiteWithRedAsAlpha(f.Texture.Id))
            {
                // Without the swizzle a coverage texture would draw grey boxes: no atlas rather than a wrong one.
                RL.UnloadTexture(f.Texture);
                f.Texture = default;
            }
            if (f.Texture.Id != 0)
            {
                if (f.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new FontAtlas(f, owned: true);
            }
            RL.UnloadFont(f);
        }
        Debug.LogWarning($"UI font {path} could not be loaded; labels use the built-in pixel font.");
        return new FontAtlas(RL.GetFontDefault(), owned: false);
    }

    /// <summary>Loads <paramref name="path"/>; falls back to raylib's built-in font with one log line when it cannot.</summary>
    public static FontAtlas Load(string path)
    {
        if (File.Exists(path))
        {
            var f = RL.LoadFontEx(path, BaseSize, Codepoints(), 0);
            if (f.GlyphCount > 0 && f.Texture.Id != 0)
            {
                RL.GenTextureMipmaps(ref f.Texture);
                RL.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                return new FontAtlas(f, owned: true);
            }
        }
        Debug.LogWarning($"UI font {path} could not be loaded; labels use the built-in pixel font.");
        return new FontAtlas(RL.GetFontDefault(), owned: false);
    }

    /// <summary>The pixel layout of the atlas texture.</summary>
    public PixelFormat TextureFormat => font.Texture.Format;

    public float LineHeight(float size) => size * 1.2f;

    /// <summary>Advance of one codepoint at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        int g = GlyphIndex(codepoint);
        if (g < 0) return 0f;
        float adv = font.Glyphs[g].AdvanceX;
        if (adv == 0f) adv = font.Recs[g].Width;
        return adv * size / font.BaseSize;
    }

    /// <summary>Width of <paramref name="text"/>[start, end) on one line.</summary>
    public float Measure(string text, int start, int end, float size)
    {
        float w = 0f;
        for (int i = start; i < end; i++)
        {
            int cp = ReadCodepoint(text, ref i);
            w += Advance(cp, size);
        }
        return w;
    }

    /// <summary>Draws text[start, end) with its top-left corner at (x, y) in pixels.</summary>
    public void DrawLine(string text, int start, int end, float x, float y, float size, Raylib_cs.Color color)
    {
        for (int i = start; i < end; i++)
        {
            int cp = ReadCodepoint(text, ref i);
            int g = GlyphIndex(cp);
            if (g < 0) continue;
            float scale = size / font.BaseSize;
            if (cp != ' ' && cp != '\t')
            {
                var glyph = font.Glyphs[g];
                var rec = font.Recs[g];
                float pad = font.GlyphPadding;
                var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2f * pad, rec.Height + 2f * pad);
                var dst = new Rectangle(x + (glyph.OffsetX - pad) * scale, y + (glyph.OffsetY - pad) * scale,
                    src.Width * scale, src.Height * scale);
                RL.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0f, color);
            }
            float adv = font.Glyphs[g].AdvanceX;
            x += (adv == 0f ? font.Recs[g].Width : adv) * scale;
        }
    }

    /// <summary>Reads the codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int ReadCodepoint(string text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, text[i]);
        }
        return c;
    }

    private int GlyphIndex(int cp)
    {
        int g = Lookup(cp);
        return g >= 0 ? g : fallbackGlyph;
    }

    private int Lookup(int cp) => cp >= 0 && cp < glyphOf.Length ? glyphOf[cp] - 1 : -1;

    public void Dispose()
    {
        if (owned) RL.UnloadFont(font);
    }
}
