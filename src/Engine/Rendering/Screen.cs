namespace Tidrel.Engine;

/// <summary>The screen (or window) size in pixels.</summary>
public static class Screen
{
    private static int w = 1080, h = 1920;
    private static float screenDpi = 420f;

    /// <summary>The screen's width in pixels.</summary>
    public static int width => w;

    /// <summary>The screen's height in pixels.</summary>
    public static int height => h;

    /// <summary>Pixels per inch of the screen.</summary>
    public static float dpi => screenDpi;

    /// <summary>Set by hosts when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        w = width;
        h = height;
    }

    /// <summary>Sets the pixels per inch (ignored when not positive).</summary>
    public static void SetDpi(float dpi) => screenDpi = dpi > 0 ? dpi : screenDpi;

    internal static void Reset(int width, int height, float dpi)
    {
        SetSize(width, height);
        screenDpi = dpi;
    }
}
