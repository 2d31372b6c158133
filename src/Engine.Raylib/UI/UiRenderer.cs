/*
 * Paints the user interface each frame as quads, triangles and glyphs in viewport pixels. Draw
 * stores the viewport, sets pixel matrices and sends each collected graphic to DrawImage, DrawRaw
 * or DrawText. These skip what is fully transparent and turn the graphic's world corners into
 * pixels through Corners, which relies on the viewport Draw has just stored. Images then go to a
 * partial fill, a rounded rectangle or a plain quad, while text is measured and drawn with the
 * same line breaker, NextLine. The constructor uploads font textures, so the window must be open
 * before it runs.
 */
using System.Numerics;
using Tidrel.Engine.Raylib.Rendering;
using Tidrel.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.UI;

/// <summary>
/// Draws the root canvases over the scene, lowest sorting order first, each in hierarchy order (parents under their
/// children, later siblings over earlier ones): images and sprites with colour and alpha, raw images (video frames),
/// and text labels in the shipped TrueType font.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly FontAtlas regular;
    private readonly FontAtlas bold;
    /// <summary>
    /// Only looked up here and not released by Dispose, unlike the two font atlases.
    /// </summary>
    private readonly GpuTextures textures;
    /// <summary>
    /// Kept between frames so that collecting graphics need not allocate a new list each time.
    /// </summary>
    private readonly List<Graphic> graphics = new(256);
    /// <summary>
    /// Set at the start of Draw and read by ToViewport, so corners are right only while Draw is
    /// running.
    /// </summary>
    private GameViewport vp;

    /// <summary>
    /// Must stay above the two paths: static initialisers run in textual order, and Path.Combine
    /// throws on a null folder.
    /// </summary>
    private static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "Fonts");
    private static readonly string RegularPath = Path.Combine(FontFolder, "DejaVuSans.ttf");
    private static readonly string BoldPath = Path.Combine(FontFolder, "DejaVuSans-Bold.ttf");

    public UiRenderer(GpuTextures textures, Fonts? fonts = null)
    {
        this.textures = textures;
        // A caller that started the fonts before opening the window passes them in; otherwise the
        // work starts only now and the next lines wait for all of it.
        fonts ??= Fonts.Rasterize();
        // Blocks until the worker is done, then uploads on this thread. A null result is passed on
        // as it is, since Load answers it with the built-in font.
        regular = FontAtlas.Load(fonts.Regular.GetAwaiter().GetResult(), RegularPath);
        bold = FontAtlas.Load(fonts.Bold.GetAwaiter().GetResult(), BoldPath);
    }

    /// <summary>The UI's two fonts being rasterised on workers (started before the window opens).</summary>
    public sealed record Fonts(Task<FontAtlas.Rasterized?> Regular, Task<FontAtlas.Rasterized?> Bold)
    {
        /// <summary>
        /// The two fonts are rasterised in parallel on pool threads, which is allowed because
        /// FontAtlas.Rasterize makes no GL calls.
        /// </summary>
        public static Fonts Rasterize() => new(
            Task.Run(() => FontAtlas.Rasterize(RegularPath)),
            Task.Run(() => FontAtlas.Rasterize(BoldPath)));
    }

    /// <summary>The pixel layout of the regular font's atlas texture.</summary>
    public Raylib_cs.PixelFormat FontTextureFormat => regular.TextureFormat;

    public void Draw(GameViewport viewport)
    {
        // The early returns come before any GL state is changed, so a frame without canvases
        // leaves the renderer as it was.
        var world = RenderWorld.TryCurrent;
        if (world is null) return;
        var canvases = world.Canvases;
        if (canvases.Count == 0) return;
        vp = viewport;
        // Flushes what is already queued, which would otherwise be drawn later with the pixel
        // matrices and states set below.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.SetMatrixProjection(GlSpace.Pixels(vp.Width, vp.Height));
        Raylib_cs.Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Raylib_cs.Rlgl.DisableDepthTest();
        // A graphic mirrored by a negative scale winds the other way round and would vanish under
        // culling.
        Raylib_cs.Rlgl.DisableBackfaceCulling();
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            if (!canvas.isActiveAndEnabled) continue;
            // The list is not emptied between canvases here, so CollectGraphics has to start it
            // afresh, or earlier graphics would be drawn again.
            canvas.CollectGraphics(graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                // A graphic of some other type matches no case and draws nothing.
                switch (graphics[i])
                {
                    case Image image: DrawImage(image); break;
                    case RawImage raw: DrawRaw(raw); break;
                    case Text text: DrawText(text); break;
                }
            }
        }
        // Drops the references so the list does not keep destroyed graphics alive until the next
        // frame; its capacity stays.
        graphics.Clear();
        // Draws the queued quads while culling is still off; the batch uses the state in force
        // when it is flushed, not when it is filled.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.EnableBackfaceCulling();
    }

    // ---- Geometry ----

    /// <summary>The graphic's corners in viewport pixels (top-left origin): bottom-left, top-left, top-right, bottom-right.</summary>
    private bool Corners(Graphic g, out Vector2 bl, out Vector2 tl, out Vector2 tr, out Vector2 br)
    {
        // Gives the out values something to hold when there is no rect transform; callers draw
        // nothing on false.
        bl = tl = tr = br = default;
        var rt = g.rectTransform;
        if (rt is null) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        bl = ToViewport(c[0]);
        tl = ToViewport(c[1]);
        tr = ToViewport(c[2]);
        br = ToViewport(c[3]);
        return true;
    }

    /// <summary>
    /// World corners have y going up and viewport pixels have y going down: at height 1080, y 1000
    /// becomes 80.
    /// </summary>
    private Vector2 ToViewport(Vector3 screen) => new(screen.X, vp.Height - screen.Y);

    /// <summary>A point of the quad at (u, v) across it (0..1 from its bottom-left corner).</summary>
    private static Vector2 At(Vector2 bl, Vector2 tl, Vector2 br, float u, float v) => bl + (br - bl) * u + (tl - bl) * v;

    // ---- Images ----

    /// <summary>
    /// The colour a graphic is drawn in: its own (with the canvas groups' alpha), tinted by the state of the button or
    /// slider it is the target graphic of (pressed, disabled).
    /// </summary>
    private static Color Tinted(Graphic g)
    {
        var c = g.drawColor;
        var sel = g.GetComponent<Selectable>();
        // A selectable on the graphic itself counts if it targets this graphic or names no target.
        // Failing that, only the direct parent is tried, and only if it targets exactly this
        // graphic.
        if (sel is null || (sel.targetGraphic is not null && !ReferenceEquals(sel.targetGraphic, g)))
            sel = g.transform.parent?.GetComponent<Selectable>() is { } ps && ReferenceEquals(ps.targetGraphic, g) ? ps : null;
        if (sel is null) return c;
        var t = sel.stateTint;
        return new Color(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a);
    }

    private void DrawImage(Image image)
    {
        var color = Colors.ToRaylib(Tinted(image));
        if (color.A == 0) return;
        if (!Corners(image, out var bl, out var tl, out var tr, out var br)) return;
        uint tex = 0;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        var sprite = image.sprite;
        // When the sprite has no texture on the GPU, tex stays 0 and the image is drawn in plain
        // colour.
        if (sprite?.texture is { } t && textures.TryGet(t, out var gpu))
        {
            tex = gpu.Id;
            var r = sprite.rect;
            // Turns the sprite's texel rectangle into 0..1 coordinates: x 32 and width 64 in a
            // texture 128 wide give 0.25 to 0.75.
            uv0 = new Vector2(r.x / (float)t.width, r.y / (float)t.height);
            uv1 = new Vector2((r.x + r.width) / (float)t.width, (r.y + r.height) / (float)t.height);
            if (image.preserveAspect && r.width > 0 && r.height > 0)
                FitAspect(ref bl, ref tl, ref tr, ref br, r.width / (float)r.height);
        }

        // From 0.999 up the image counts as full and takes the paths below, so a partly filled
        // image gets no rounded corners.
        if (image.type == ImageType.Filled && image.fillAmount < 0.999f)
        {
            DrawFilled(image, tex, bl, tl, br, uv0, uv1, color);
            return;
        }
        if (tex == 0 && image.cornerRadius > 0f && IsAxisAligned(bl, tl, br))
        {
            float w = br.X - bl.X, h = bl.Y - tl.Y;
            float scale = ScaleOf(image);
            // The corner radius scales with the canvas and stops at half the shorter side, where
            // the ends become half circles.
            float radius = MathF.Min(image.cornerRadius * scale, MathF.Min(w, h) * 0.5f);
            // raylib takes roundness as a share of half the shorter side: radius 10 on 200 by 40
            // gives 20 / 40 = 0.5. The inner Max avoids dividing by almost zero.
            float roundness = MathF.Min(1f, 2f * radius / MathF.Max(1f, MathF.Min(w, h)));
            RL.DrawRectangleRounded(new Raylib_cs.Rectangle(tl.X, tl.Y, w, h), roundness, 8, color);
            return;
        }
        QuadBatch.Draw(tex, bl, tl, tr, br, uv0, new Vector2(uv0.X, uv1.Y), uv1, new Vector2(uv1.X, uv0.Y), color);
    }

    private static void DrawFilled(Image image, uint tex, Vector2 bl, Vector2 tl, Vector2 br,
        Vector2 uv0, Vector2 uv1, Raylib_cs.Color color)
    {
        float f = image.fillAmount;
        if (f <= 0f) return;
        if (image.fillMethod == FillMethod.Radial360)
        {
            DrawRadial(image, tex, bl, tl, br, uv0, uv1, color);
            return;
        }
        float u0 = 0f, u1 = 1f, v0 = 0f, v1 = 1f;
        if (image.fillMethod == FillMethod.Horizontal)
        {
            // Origin 1 fills from the far edge: at 0.25 it covers u from 0.75 to 1, any other
            // origin 0 to 0.25.
            if (image.fillOrigin == 1) u0 = 1f - f; else u1 = f;
        }
        else
        {
            if (image.fillOrigin == 1) v0 = 1f - f; else v1 = f;
        }
        // Texture coordinates are cut by the same fractions as the corners, so a partial fill
        // crops the picture instead of squeezing it.
        Vector2 Uv(float u, float v) => new(uv0.X + (uv1.X - uv0.X) * u, uv0.Y + (uv1.Y - uv0.Y) * v);
        QuadBatch.Draw(tex,
            At(bl, tl, br, u0, v0), At(bl, tl, br, u0, v1), At(bl, tl, br, u1, v1), At(bl, tl, br, u1, v0),
            Uv(u0, v0), Uv(u0, v1), Uv(u1, v1), Uv(u1, v0), color);
    }

    /// <summary>A clockwise pie from the top (fill origin 2, the usual timer) or the bottom/right/left for 0/1/3.</summary>
    private static void DrawRadial(Image image, uint tex, Vector2 bl, Vector2 tl, Vector2 br, Vector2 uv0, Vector2 uv1, Raylib_cs.Color color)
    {
        const int segments = 48;
        float start = image.fillOrigin switch { 0 => -MathF.PI / 2f, 1 => 0f, 3 => MathF.PI, _ => MathF.PI / 2f };
        // Slices follow the filled share, so each spans at most 7.5 degrees: 0.25 gives 12, and
        // 0.01 rounds up to 1.
        int n = Math.Max(1, (int)MathF.Ceiling(segments * image.fillAmount));
        float sweep = 2f * MathF.PI * image.fillAmount;
        Raylib_cs.Rlgl.SetTexture(tex == 0 ? Raylib_cs.Rlgl.GetTextureIdDefault() : tex);
        Raylib_cs.Rlgl.Begin((int)Raylib_cs.DrawMode.Triangles);
        Raylib_cs.Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            // Subtracting the angle turns clockwise because v goes up the quad. Both edges come
            // from the slice index, so neighbours meet without a gap.
            float a0 = start - sweep * i / n, a1 = start - sweep * (i + 1) / n;
            Vertex(0.5f, 0.5f);
            // Half the quad's width and height serve as radii, so the pie is the ellipse inside
            // the rectangle and its corners stay empty.
            Vertex(0.5f + 0.5f * MathF.Cos(a1), 0.5f + 0.5f * MathF.Sin(a1));
            Vertex(0.5f + 0.5f * MathF.Cos(a0), 0.5f + 0.5f * MathF.Sin(a0));
        }
        Raylib_cs.Rlgl.End();
        Raylib_cs.Rlgl.SetTexture(0);

        void Vertex(float u, float v)
        {
            var p = At(bl, tl, br, u, v);
            Raylib_cs.Rlgl.TexCoord2f(uv0.X + (uv1.X - uv0.X) * u, uv0.Y + (uv1.Y - uv0.Y) * v);
            Raylib_cs.Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private void DrawRaw(RawImage raw)
    {
        var color = Colors.ToRaylib(Tinted(raw));
        if (color.A == 0) return;
        if (!Corners(raw, out var bl, out var tl, out var tr, out var br)) return;
        uint tex = 0;
        if (raw.texture is { } t)
        {
            // Unlike a sprite image, which falls back to plain colour, a raw image draws nothing
            // until its texture is there.
            if (!textures.TryGet(t, out var gpu)) return; // nothing decoded yet
            tex = gpu.Id;
        }
        var r = raw.uvRect;
        QuadBatch.Draw(tex, bl, tl, tr, br,
            new Vector2(r.x, r.y), new Vector2(r.x, r.y + r.height), new Vector2(r.x + r.width, r.y + r.height), new Vector2(r.x + r.width, r.y),
            color);
    }

    /// <summary>
    /// Shrinks the quad about its centre to the given width-to-height ratio. A 200 by 100 quad at
    /// aspect 1 gets u = 0.5 and keeps the middle 100 by 100.
    /// </summary>
    private static void FitAspect(ref Vector2 bl, ref Vector2 tl, ref Vector2 tr, ref Vector2 br, float aspect)
    {
        float w = Vector2.Distance(bl, br), h = Vector2.Distance(bl, tl);
        if (w <= 0f || h <= 0f) return;
        float u = 1f, v = 1f;
        if (w / h > aspect) u = aspect * h / w; else v = w / (aspect * h);
        // The corners are overwritten one by one below, and each new one must be worked out from
        // the old ones.
        var ob = bl; var ot = tl; var orr = br;
        bl = At(ob, ot, orr, 0.5f - u / 2f, 0.5f - v / 2f);
        tl = At(ob, ot, orr, 0.5f - u / 2f, 0.5f + v / 2f);
        tr = At(ob, ot, orr, 0.5f + u / 2f, 0.5f + v / 2f);
        br = At(ob, ot, orr, 0.5f + u / 2f, 0.5f - v / 2f);
    }

    private static bool IsAxisAligned(Vector2 bl, Vector2 tl, Vector2 br)
        => MathF.Abs(bl.X - tl.X) < 0.01f && MathF.Abs(bl.Y - br.Y) < 0.01f && br.X > bl.X && bl.Y > tl.Y;

    /// <summary>Pixels per reference unit of a graphic (canvas scale times its own scale).</summary>
    private static float ScaleOf(Graphic g)
    {
        var rt = g.rectTransform;
        if (rt is null) return 1f;
        var s = rt.lossyScale;
        // Only the vertical scale counts, and Abs keeps the size positive for a flipped graphic.
        return MathF.Abs(s.Y);
    }

    // ---- Text ----

    private void DrawText(Text label)
    {
        string s = label.text;
        if (s.Length == 0) return;
        var color = Colors.ToRaylib(label.drawColor);
        if (color.A == 0) return;
        if (!Corners(label, out var bl, out var tl, out _, out var br)) return;
        var font = label.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? bold : regular;
        float scale = ScaleOf(label);
        float size = label.fontSize * scale;
        if (size < 1f) return;
        // Min and Abs give a box with positive sides even when the rectangle is mirrored.
        float x0 = MathF.Min(bl.X, br.X), width = MathF.Abs(br.X - bl.X);
        float y0 = MathF.Min(tl.Y, bl.Y), height = MathF.Abs(bl.Y - tl.Y);
        float spacing = MathF.Max(0.5f, label.lineSpacing);
        // In a box of a pixel or less, wrapping would put nearly every character on its own line.
        bool wrap = label.wrap && width > 1f;

        if (label.bestFit)
        {
            // Shrink until the wrapped text fits the rectangle (never grow past the set size).
            for (int guard = 0; guard < 24 && size > 4f; guard++)
            {
                Measure(font, s, size, wrap ? width : float.MaxValue, out int lines, out float widest);
                if (lines * font.LineHeight(size) * spacing <= height + 0.5f && widest <= width + 0.5f) break;
                size *= 0.92f;
            }
        }

        // Measured again because the loop can end right after a shrink, with counts from the
        // larger size.
        Measure(font, s, size, wrap ? width : float.MaxValue, out int lineCount, out _);
        float lineH = font.LineHeight(size) * spacing;
        // The last line carries no extra spacing: at size 20 and spacing 1.5, three lines take 3 *
        // 36 - 12 = 96 pixels.
        float block = lineCount * lineH - (lineH - font.LineHeight(size));
        int anchor = (int)label.alignment;
        // The alignment value numbers a three by three grid row by row: 5 is column 2, row 1, so
        // middle right.
        int column = anchor % 3, row = anchor / 3; // 0 upper/left, 1 middle/centre, 2 lower/right
        float y = row switch { 0 => y0, 1 => y0 + (height - block) * 0.5f, _ => y0 + height - block };
        // Glyphs are laid out in a box of the font size; centre that box in each line's slot.
        float inset = (font.LineHeight(size) - size) * 0.5f;

        int pos = 0;
        while (pos < s.Length)
        {
            // Uses the same breaker and width as Measure, so the lines drawn match the block
            // placed above.
            NextLine(font, s, pos, size, wrap ? width : float.MaxValue, out int end, out int next, out float lineW);
            float x = column switch { 0 => x0, 1 => x0 + (width - lineW) * 0.5f, _ => x0 + width - lineW };
            font.DrawLine(s, pos, end, x, y + inset, size, color);
            y += lineH;
            pos = next;
        }
    }

    private static void Measure(FontAtlas font, string s, float size, float maxWidth, out int lines, out float widest)
    {
        lines = 0;
        widest = 0f;
        int pos = 0;
        while (pos < s.Length)
        {
            NextLine(font, s, pos, size, maxWidth, out _, out int next, out float w);
            lines++;
            widest = MathF.Max(widest, w);
            pos = next;
        }
        // A closing newline opens an empty last line that the loop does not reach: "a\n" counts as
        // 2.
        if (s.Length > 0 && s[^1] == '\n') lines++;
    }

    /// <summary>
    /// The line starting at <paramref name="start"/>: ends at a newline, or at the last space that keeps it within
    /// <paramref name="maxWidth"/> (a single word wider than that is cut where it overflows).
    /// </summary>
    private static void NextLine(FontAtlas font, string s, int start, float size, float maxWidth,
        out int end, out int next, out float width)
    {
        float w = 0f;
        int lastSpace = -1;
        float widthAtSpace = 0f;
        int i = start;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '\n')
            {
                // Leaves the carriage return of a Windows line ending out of the drawn range; the
                // check on start keeps end from falling before it.
                end = i > start && s[i - 1] == '\r' ? i - 1 : i;
                next = i + 1;
                width = w;
                return;
            }
            // ReadCodepoint moves j onto the second half of a surrogate pair while i stays on the
            // first, so a cut at i cannot split the pair.
            int j = i;
            int cp = FontAtlas.ReadCodepoint(s, ref j);
            float adv = font.Advance(cp, size);
            // The first character is accepted even if it is too wide; otherwise next would equal
            // start and the callers would loop forever.
            if (w + adv > maxWidth && i > start)
            {
                if (c == ' ')
                {
                    // The overflowing space is itself the break and is swallowed, so the next line
                    // does not begin with it.
                    end = i;
                    next = i + 1;
                    width = w;
                    return;
                }
                // With room for 7 equal characters, "hello world" overflows at the second o and
                // goes back to the space at 5: "hello", then "world". A space at start is passed
                // over, as it would give an empty line.
                if (lastSpace > start)
                {
                    end = lastSpace;
                    next = lastSpace + 1;
                    width = widthAtSpace;
                    return;
                }
                end = i;
                // No space is dropped here, so the next line resumes at the very character that
                // did not fit.
                next = i;
                width = w;
                return;
            }
            if (c == ' ')
            {
                lastSpace = i;
                // Taken before the space's own advance is added, so right and centre alignment
                // ignore it.
                widthAtSpace = w;
            }
            w += adv;
            i = j + 1;
        }
        end = s.Length;
        next = s.Length;
        width = w;
    }

    public void Dispose()
    {
        // Each atlas frees its font only if it owns it, so raylib's built-in font is left alone.
        regular.Dispose();
        bold.Dispose();
    }
}
