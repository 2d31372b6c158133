namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Where the game is drawn inside the window: the largest rectangle of the reference proportions (portrait 1080 × 1920)
/// centred in the window, with black bars on the two other sides. X and y are from the window's top-left corner.
/// </summary>
public readonly record struct GameViewport(int X, int Y, int Width, int Height)
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    /// <summary>The letterboxed game rectangle of a window of the given size.</summary>
    public static GameViewport Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        float scale = Math.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        int w = Math.Clamp((int)MathF.Round(ReferenceWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(ReferenceHeight * scale), 1, windowHeight);
        return new GameViewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    /// <summary>
    /// A window point (pixels from the top-left corner) in the engine's screen pixels (origin at the bottom-left of the
    /// game rectangle, y up). Points over the bars fall outside 0..Width / 0..Height.
    /// </summary>
    public (float x, float y) ToEngine(float windowX, float windowY) => (windowX - X, Height - (windowY - Y));

    /// <summary>The bottom edge in OpenGL window coordinates (origin bottom-left), for viewport and scissor calls.</summary>
    public int GlBottom(int windowHeight) => windowHeight - (Y + Height);
}
