/*
 * Renders small UI scenes in a window, captures a frame to a PNG and checks pixels, so layout,
 * text, tints and decoded textures are judged by what reaches the screen. Each test builds its
 * scene in the callback given to WindowScene.Open, then runs frames, captures, and loads the
 * picture. Expected positions are offsets from the canvas centre in reference pixels, scaled by
 * the viewport height over 1920. AtEngine reads viewport coordinates with y upwards, At reads
 * image coordinates with y downwards.
 */
using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>The canvas is drawn over the scene, scaled to fit 1080 × 1920 and letterboxed.</summary>
public sealed class UiRenderingTests
{
    /// <summary>
    /// Lengths are in reference pixels: with the anchor at (0.5, 0.5), position (300, 400) puts the
    /// element's centre 300 right of and 400 above the parent's centre.
    /// </summary>
    private static T Element<T>(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Both anchors share one point, so sizeDelta is the whole size and not a difference from
        // the parent's size.
        rt.anchorMin = rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    private static void Camera(Color background)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = background;
    }

    /// <summary>
    /// At 540 × 960 the game fills the window; at 900 × 960 it stays 540 wide, leaving 360 pixels
    /// for the two bars.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(900, 960)] // wider than the phone: bars left and right
    public void Images_and_text_sit_where_the_reference_layout_puts_them(int width, int height)
    {
        Image? square = null, half = null;
        Text? label = null;
        Button? button = null;
        using var host = WindowScene.Open(() =>
        {
            Camera(new Color(0f, 0f, 0f));
            var canvas = Canvas.Create("Canvas");
            // A red square 200 × 200 reference pixels, its centre 300 px right of and 400 px above the canvas centre.
            square = Element<Image>(canvas.transform, "Square", new Vector2(0.5f), new Vector2(300f, 400f), new Vector2(200f, 200f));
            square.color = new Color(1f, 0f, 0f);
            // Half-transparent white over the black scene: mid grey.
            half = Element<Image>(canvas.transform, "Half", new Vector2(0.5f), new Vector2(-300f, 400f), new Vector2(200f, 200f));
            half.color = new Color(1f, 1f, 1f, 0.5f);
            label = Element<Text>(canvas.transform, "Label", new Vector2(0.5f), new Vector2(0f, -300f), new Vector2(1000f, 200f));
            label.text = "WWWWWWWW";
            label.fontSize = 120;
            label.color = Color.white;
            var b = Element<Image>(canvas.transform, "Button", new Vector2(0.5f), new Vector2(0f, -700f), new Vector2(400f, 150f));
            b.color = Color.white;
            button = b.gameObject.AddComponent<Button>();
            button.targetGraphic = b;
        }, width, height);
        host.RunFrames(2);
        string path = WindowScene.ShotPath($"ui-{width}x{height}");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        var vp = host.Viewport;
        // One pixel of width changes the difference by 1920, so the width may be off by one pixel.
        Assert.InRange(vp.Width * 1920 - vp.Height * 1080, -1920, 1920); // 9:16 up to rounding
        // Reference to window pixels: a viewport 540 × 960 gives s = 0.5, cx = 270 and cy = 480,
        // so the red square's centre falls at (420, 680).
        float s = vp.Height / 1920f;
        float cx = vp.Width / 2f, cy = vp.Height / 2f;

        var red = png.AtEngine(vp, cx + 300 * s, cy + 400 * s);
        Assert.True(red.r > 240 && red.g < 15 && red.b < 15, $"red square: {red}");
        // The square reaches 100 reference pixels from its centre, so 110 lies just past its right
        // edge, on the black background.
        Assert.True(png.AtEngine(vp, cx + 300 * s + 110 * s, cy + 400 * s).r < 15, "the square is larger than 200 reference pixels");
        var grey = png.AtEngine(vp, cx - 300 * s, cy + 400 * s);
        Assert.InRange(grey.r, 110, 145);

        // The label draws light glyph pixels inside its rectangle and nothing outside it.
        int lit = 0;
        // Scans one row through the label's middle, 480 reference pixels to each side, which stays
        // inside its half width of 500.
        for (int x = (int)(cx - 480 * s); x < cx + 480 * s; x++)
            if (png.AtEngine(vp, x, cy - 300 * s).r > 128) lit++;
        Assert.True(lit > 20, "no text drawn");
        Assert.True(png.AtEngine(vp, cx, cy - 300 * s + 130 * s).r < 15, "text outside its label");

        // The 540 wide window has no side bars and skips this. The bar lies outside the viewport,
        // so it is read in image coordinates.
        if (vp.X > 0)
        {
            // Bars: black outside the game rectangle.
            Assert.Equal((0, 0, 0), ((int, int, int))png.At(vp.X / 2, vp.Height / 2));
        }

        // Pressed state: the button's image turns to its pressed tint while held.
        var centre = new Vector2(cx, cy - 700 * s);
        Assert.True(png.AtEngine(vp, centre.X, centre.Y).r > 250);
        // The pointer takes the same coordinates as the pixel reads. Frames have to run before the
        // checks, so that the press is handled and the tint drawn.
        host.Pointer.Press(centre.X, centre.Y);
        host.RunFrames(2);
        Assert.True(button!.isPressed);
        string pressed = WindowScene.ShotPath($"ui-pressed-{width}x{height}");
        Assert.True(host.CaptureFrame(pressed));
        var p = PngPixels.Load(pressed).AtEngine(vp, centre.X, centre.Y);
        Assert.InRange(p.r, 180, 215); // 0.78 of white
    }

    [WindowFact]
    public void Text_from_the_one_byte_font_atlas_looks_as_from_the_grey_and_alpha_one()
    {
        // Labels from small print to titles (every mip level of the atlas), both fonts, coloured, over a light and a dark
        // panel, drawn once with each atlas layout: the window must show the same pixels.
        string Shot(bool singleChannel)
        {
            // The flag is static: its old value is put back even when an assertion fails, or later
            // windows would use the wrong layout. The window, opened inside the try, is disposed
            // before that happens.
            bool before = Tidrel.Engine.Raylib.UI.FontAtlas.SingleChannel;
            Tidrel.Engine.Raylib.UI.FontAtlas.SingleChannel = singleChannel;
            try
            {
                using var host = WindowScene.Open(() =>
                {
                    Camera(new Color(0.1f, 0.12f, 0.2f));
                    var canvas = Canvas.Create("Canvas");
                    // Covers the canvas from its centre to the top; the lower half keeps the
                    // camera's dark background and serves as the dark panel.
                    Element<Image>(canvas.transform, "Light", new Vector2(0.5f), new Vector2(0f, 480f), new Vector2(1080f, 960f)).color = new Color(0.97f, 0.95f, 0.9f);
                    int[] sizes = [9, 14, 22, 34, 52, 80, 130];
                    for (int i = 0; i < sizes.Length; i++)
                    {
                        // Seven rows per panel, 130 apart: centres run from 900 down to 120 on the
                        // light one and from -60 to -840 on the dark one.
                        foreach (var (light, y) in new[] { (true, 900f), (false, -60f) })
                        {
                            var label = Element<Text>(canvas.transform, "Label", new Vector2(0.5f), new Vector2(0f, y - i * 130f), new Vector2(1060f, 130f));
                            label.text = "Tidy the attic: 3/5 ✓ «Größe» Żółw";
                            label.fontSize = sizes[i];
                            label.fontStyle = i % 2 == 0 ? FontStyle.Bold : FontStyle.Normal;
                            label.color = light ? new Color(0.1f, 0.2f, 0.6f) : new Color(1f, 0.85f, 0.3f, 0.9f);
                        }
                    }
                });
                host.RunFrames(1);
                // Shows that the flag took effect; two shots of the same layout would match and
                // prove nothing.
                Assert.Equal(singleChannel ? Raylib_cs.PixelFormat.UncompressedGrayscale : Raylib_cs.PixelFormat.UncompressedGrayAlpha, host.FontTextureFormat);
                string path = WindowScene.ShotPath($"font-atlas-{(singleChannel ? "one-byte" : "grey-alpha")}");
                Assert.True(host.CaptureFrame(path));
                return path;
            }
            finally
            {
                Tidrel.Engine.Raylib.UI.FontAtlas.SingleChannel = before;
            }
        }

        var oneByte = PngPixels.Load(Shot(singleChannel: true));
        var greyAlpha = PngPixels.Load(Shot(singleChannel: false));
        Assert.Equal((greyAlpha.Width, greyAlpha.Height), (oneByte.Width, oneByte.Height));
        int differing = 0, textPixels = 0;
        // The plain panel colour: labels 1060 wide leave a margin of 10 reference pixels at each
        // side, which holds column 1, and a quarter of the height is the middle of the light half.
        var panel = greyAlpha.At(1, greyAlpha.Height / 4);
        for (int y = 0; y < greyAlpha.Height; y++)
        {
            for (int x = 0; x < greyAlpha.Width; x++)
            {
                var want = greyAlpha.At(x, y);
                if (want != oneByte.At(x, y)) differing++;
                // Counting pixels that differ from the panel keeps two shots without text from
                // passing as equal.
                if (y < greyAlpha.Height / 2 && want != panel) textPixels++;
            }
        }
        Assert.True(textPixels > 5000, $"only {textPixels} text pixels drawn on the light panel");
        Assert.Equal(0, differing);
    }

    [WindowFact]
    public void Full_screen_flash_covers_the_game_rectangle()
    {
        using var host = WindowScene.Open(() =>
        {
            Camera(new Color(0.2f, 0.3f, 0.4f));
            var canvas = Canvas.Create("Flash canvas", sortingOrder: 10);
            var go = GameObject.Create<RectTransform>("Flash");
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvas.transform, false);
            rt.StretchToParent();
            go.AddComponent<Image>().color = Color.white;
        });
        host.RunFrames(1);
        string path = WindowScene.ShotPath("flash");
        Assert.True(host.CaptureFrame(path));
        var png = PngPixels.Load(path);
        // The corners and the centre of the whole image, so the default window must have no bars:
        // they would be black here.
        foreach (var (x, y) in new[] { (0, 0), (png.Width - 1, 0), (png.Width / 2, png.Height / 2), (0, png.Height - 1), (png.Width - 1, png.Height - 1) })
            Assert.Equal((255, 255, 255), ((int, int, int))png.At(x, y));
    }

    [WindowFact]
    public void Textures_decoded_from_jpeg_and_interlaced_png_show_their_colours_in_the_window()
    {
        // A baseline JPEG of four flat quadrants (red, green / blue, yellow) over the top half of the canvas, and a 2 × 1
        // interlaced 16-bit PNG (red | blue) over the bottom half.
        (byte R, byte G, byte B)[] quadrants = [(220, 30, 30), (30, 200, 40), (20, 40, 210), (230, 220, 20)];
        var samples = new byte[32 * 32 * 3];
        // Each 16 × 16 block gets one colour: x = 5, y = 20 gives index 1 * 2 + 0 = 2, blue, with
        // its bytes starting at (20 * 32 + 5) * 3 = 1935.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                (samples[(y * 32 + x) * 3], samples[(y * 32 + x) * 3 + 1], samples[(y * 32 + x) * 3 + 2]) = quadrants[y / 16 * 2 + x / 16];
        var jpeg = new Texture2D(1, 1);
        Assert.True(jpeg.LoadImage(ImageFixtures.BaselineJpeg(samples, 32, 32)));
        var png = new Texture2D(1, 1);
        Assert.True(png.LoadImage(PngWriter.Encode(2, 1, PngColorType.Rgb, 16, [65535, 0, 0, 0, 0, 65535], interlaced: true)));

        using var host = WindowScene.Open(() =>
        {
            Camera(new Color(0f, 0f, 0f));
            var canvas = Canvas.Create("Canvas");
            Element<RawImage>(canvas.transform, "Jpeg", new Vector2(0.5f), new Vector2(0f, 480f), new Vector2(1080f, 960f)).texture = jpeg;
            Element<RawImage>(canvas.transform, "Png", new Vector2(0.5f), new Vector2(0f, -480f), new Vector2(1080f, 960f)).texture = png;
        });
        host.RunFrames(2);
        string path = WindowScene.ShotPath("decoded-textures");
        Assert.True(host.CaptureFrame(path));
        var shot = PngPixels.Load(path);
        var vp = host.Viewport;
        float s = vp.Height / 1920f, cx = vp.Width / 2f, cy = vp.Height / 2f;

        // Takes offsets from the canvas centre in reference pixels, y upwards. The tolerance of 16
        // per channel leaves room for JPEG loss.
        void Near((byte R, byte G, byte B) want, float x, float y, string what)
        {
            var seen = shot.AtEngine(vp, cx + x * s, cy + y * s);
            Assert.True(Math.Abs(seen.r - want.R) <= 16 && Math.Abs(seen.g - want.G) <= 16 && Math.Abs(seen.b - want.B) <= 16,
                $"{what}: expected about {want}, the window shows {seen}");
        }

        // Each quadrant covers 540 × 480 reference pixels, so these points are quadrant centres,
        // far from the edges where colours may mix.
        Near(quadrants[0], -270f, 720f, "the JPEG's top-left quadrant");
        Near(quadrants[1], 270f, 720f, "the JPEG's top-right quadrant");
        Near(quadrants[2], -270f, 240f, "the JPEG's bottom-left quadrant");
        Near(quadrants[3], 270f, 240f, "the JPEG's bottom-right quadrant");
        // Each of the two pixels is stretched to 540 wide, so 270 either side of the middle hits
        // its centre, where filtering adds nothing of the neighbour.
        Near((255, 0, 0), -270f, -480f, "the PNG's left pixel");
        Near((0, 0, 255), 270f, -480f, "the PNG's right pixel");
    }
}
