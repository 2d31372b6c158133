namespace Tidrel.Engine.Raylib.Video;

/// <summary>Fits an RGBA frame into a texture of another size: scaled to cover it, keeping proportions, centred.</summary>
internal static class FrameScaler
{
    public static void Scale(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh)
    {
        // Cover: the frame fills the texture; what sticks out on one axis is cropped evenly.
        float scale = MathF.Max(dw / (float)sw, dh / (float)sh);
        float ox = (sw - dw / scale) * 0.5f, oy = (sh - dh / scale) * 0.5f;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Clamp((int)(oy + (y + 0.5f) / scale), 0, sh - 1);
            int srow = sy * sw * 4, drow = y * dw * 4;
            for (int x = 0; x < dw; x++)
            {
                int sx = Math.Clamp((int)(ox + (x + 0.5f) / scale), 0, sw - 1);
                int s = srow + sx * 4, d = drow + x * 4;
                dst[d] = src[s];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s + 2];
                dst[d + 3] = src[s + 3];
            }
        }
    }
}
