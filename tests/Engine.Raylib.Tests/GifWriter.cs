namespace Tidrel.Engine.Raylib.Tests;

/// <summary>
/// Writes small animated GIFs (one flat colour per frame, or one colour above the middle row and another below it, with a
/// delay each) for the video tests.
/// </summary>
internal static class GifWriter
{
    public static byte[] Write(int width, int height, (byte r, byte g, byte b)[] frames, int[] delayCentis, (byte r, byte g, byte b)[]? lowerHalves = null)
    {
        var o = new MemoryStream();
        o.Write("GIF89a"u8);
        o.WriteByte((byte)width); o.WriteByte((byte)(width >> 8));
        o.WriteByte((byte)height); o.WriteByte((byte)(height >> 8));
        o.WriteByte(0x00); o.WriteByte(0); o.WriteByte(0); // no global colour table
        // Loop forever.
        o.Write(new byte[] { 0x21, 0xFF, 11 });
        o.Write("NETSCAPE2.0"u8);
        o.Write(new byte[] { 3, 1, 0, 0, 0 });
        for (int f = 0; f < frames.Length; f++)
        {
            o.Write(new byte[] { 0x21, 0xF9, 4, 0, (byte)delayCentis[f], (byte)(delayCentis[f] >> 8), 0, 0 });
            o.WriteByte(0x2C);
            o.Write(new byte[] { 0, 0, 0, 0, (byte)width, (byte)(width >> 8), (byte)height, (byte)(height >> 8) });
            o.WriteByte(0x81); // local colour table of 4 entries
            var (r, g, b) = frames[f];
            var (lr, lg, lb) = lowerHalves is null ? frames[f] : lowerHalves[f];
            o.Write(new byte[] { r, g, b, lr, lg, lb, 0, 0, 0, 0, 0, 0 });
            o.WriteByte(2); // LZW minimum code size
            // Every pixel as "clear, index 0 (upper rows) or 1 (lower rows)": the code size stays 3 bits, which any decoder reads.
            var bits = new List<bool>();
            void Code(int c) { for (int i = 0; i < 3; i++) bits.Add(((c >> i) & 1) != 0); }
            for (int i = 0; i < width * height; i++) { Code(4); Code(i / width < height / 2 ? 0 : 1); }
            Code(5);
            var data = new List<byte>();
            for (int i = 0; i < bits.Count; i += 8)
            {
                int v = 0;
                for (int k = 0; k < 8 && i + k < bits.Count; k++) if (bits[i + k]) v |= 1 << k;
                data.Add((byte)v);
            }
            for (int i = 0; i < data.Count; i += 255)
            {
                int n = Math.Min(255, data.Count - i);
                o.WriteByte((byte)n);
                o.Write(data.GetRange(i, n).ToArray());
            }
            o.WriteByte(0);
        }
        o.WriteByte(0x3B);
        return o.ToArray();
    }
}
