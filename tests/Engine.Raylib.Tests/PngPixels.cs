using Tidrel.Engine.Raylib.Rendering;

namespace Tidrel.Engine.Raylib.Tests;

/// <summary>The pixels of a screenshot, top row first, read with the shared reader and looked up by engine screen points.</summary>
internal sealed class PngPixels
{
    private readonly PngImage image;

    private PngPixels(PngImage image) => this.image = image;

    public int Width => image.Width;

    public int Height => image.Height;

    public static PngPixels Load(string path)
    {
        Assert.True(File.Exists(path), $"No screenshot at {path}.");
        return new PngPixels(PngImage.Load(path));
    }

    /// <summary>The pixel at (x, y) counted from the top-left corner.</summary>
    public (byte r, byte g, byte b) At(int x, int y)
    {
        var c = image.At(x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>The pixel at an engine screen point (origin bottom-left) inside a game rectangle.</summary>
    public (byte r, byte g, byte b) AtEngine(GameViewport vp, float x, float y)
        => At(vp.X + (int)MathF.Floor(x), vp.Y + vp.Height - 1 - (int)MathF.Floor(y));
}
