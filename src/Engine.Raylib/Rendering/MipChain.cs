namespace Tidrel.Engine.Raylib.Rendering;

/// <summary>
/// Builds a texture's mipmap levels on the CPU, each texel the mean of the 2 × 2 texels below it, the way the GL
/// driver's own mipmap generation filters a power-of-two texture. The first mipmap generation on the GPU costs a
/// software driver (llvmpipe) a shader compilation of about 0.1 s, which a small texture made at start-up does not
/// need to pay.
/// </summary>
internal static class MipChain
{
    /// <summary>
    /// Returns the level-0 texels of <paramref name="rgba"/> (8-bit RGBA, <paramref name="width"/> ×
    /// <paramref name="height"/>, both powers of two) followed by every smaller level down to 1 × 1, in the layout raylib
    /// uploads an image's mipmaps from; <paramref name="levels"/> is the number of levels.
    /// </summary>
    public static byte[] BoxFiltered(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (width <= 0 || height <= 0 || (width & (width - 1)) != 0 || (height & (height - 1)) != 0)
            throw new ArgumentException($"A mip chain needs power-of-two sides, not {width} × {height}.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{width} × {height} RGBA texels take {width * height * 4} bytes, not {rgba.Length}.", nameof(rgba));
        levels = 1;
        int total = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * 4;
            if (w == 1 && h == 1) break;
            levels++;
        }
        var chain = new byte[total];
        rgba.CopyTo(chain);
        int src = 0, dst = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            // A side already at 1 texel is not halved: its two samples along that side are the same texel.
            int dx = w > 1 ? 4 : 0, dy = h > 1 ? w * 4 : 0;
            for (int y = 0; y < nh; y++)
            {
                for (int x = 0; x < nw; x++)
                {
                    int a = src + ((y * (h > 1 ? 2 : 1)) * w + x * (w > 1 ? 2 : 1)) * 4;
                    int o = dst + (y * nw + x) * 4;
                    for (int c = 0; c < 4; c++)
                        chain[o + c] = (byte)((chain[a + c] + chain[a + dx + c] + chain[a + dy + c] + chain[a + dx + dy + c] + 2) >> 2);
                }
            }
            src = dst;
            dst += nw * nh * 4;
            w = nw;
            h = nh;
        }
        return chain;
    }
}
