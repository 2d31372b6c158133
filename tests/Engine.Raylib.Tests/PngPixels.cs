using Raylib_cs;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>The pixels of a PNG file, top row first, for checking screenshots.</summary>
internal sealed unsafe class PngPixels
{
    private readonly byte[] rgba;

    private PngPixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static PngPixels Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        var image = RL.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable PNG.");
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new PngPixels(image.Width, image.Height, bytes);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public (byte r, byte g, byte b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2]);
    }

    /// <summary>The pixel at an engine screen point (origin bottom-left) inside a game rectangle.</summary>
    public (byte r, byte g, byte b) AtEngine(GameViewport vp, float x, float y)
        => At(vp.X + (int)MathF.Floor(x), vp.Y + vp.Height - 1 - (int)MathF.Floor(y));
}
