/*
 * Converts float colours to bytes through one shared helper, so both overloads clamp and round
 * alike.
 */
namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>Engine colours (0..1 floats) as raylib's bytes.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(Color c)
        => new(To255(c.r), To255(c.g), To255(c.b), To255(c.a));

    public static Raylib_cs.Color ToRaylib(Color c, float alphaScale)
        => new(To255(c.r), To255(c.g), To255(c.b), To255(c.a * alphaScale));

    /// <summary>
    /// Adding 0.5 rounds: 0.5 gives 128.
    /// </summary>
    private static byte To255(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
