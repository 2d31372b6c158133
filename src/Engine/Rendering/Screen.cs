namespace Tidrel.Engine;

/// <summary>The screen (or window) size in pixels.</summary>
public static class Screen
{
    private static int w = 1080, h = 1920;
    private static float screenDpi = 420f;

    public static int width => w;

    public static int height => h;

    public static float dpi => screenDpi;

    /// <summary>Set by hosts when the window size changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "The screen size must be positive.");
        w = width;
        h = height;
    }

    public static void SetDpi(float dpi) => screenDpi = dpi > 0 ? dpi : screenDpi;

    internal static void Reset(int width, int height, float dpi)
    {
        SetSize(width, height);
        screenDpi = dpi;
    }
}
