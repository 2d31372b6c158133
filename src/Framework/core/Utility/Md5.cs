using System.Buffers.Binary;
using System.Numerics;

namespace Halvern.Utility;

/// <summary>
/// MD5 (RFC 1321) computed here rather than through the platform's cryptography library: the checksums of the
/// configuration and of cached files are the program's only use of it, and on Linux the library (OpenSSL, loaded on
/// the first hash) would otherwise stay mapped in the process for the rest of the run. A checksum, not a protection.
/// </summary>
public sealed class Md5
{
    /// <summary>Bytes of a hash.</summary>
    public const int HashBytes = 16;

    private static readonly uint[] K = BuildConstants();

    private static readonly int[] Shifts =
    [
        7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22, 7, 12, 17, 22,
        5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20, 5, 9, 14, 20,
        4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23, 4, 11, 16, 23,
        6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21, 6, 10, 15, 21,
    ];

    private readonly byte[] pending = new byte[64];
    private int pendingLength;
    private long length;
    private uint a = 0x67452301, b = 0xefcdab89, c = 0x98badcfe, d = 0x10325476;
    private bool finished;

    /// <summary>The MD5 of <paramref name="data"/>.</summary>
    public static byte[] HashData(ReadOnlySpan<byte> data)
    {
        var md5 = new Md5();
        md5.Append(data);
        return md5.Finish();
    }

    /// <summary>The MD5 of what is left in <paramref name="stream"/>, read to its end.</summary>
    public static byte[] HashData(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var md5 = new Md5();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0) md5.Append(buffer.AsSpan(0, read));
        return md5.Finish();
    }

    /// <summary>Adds <paramref name="data"/> to the bytes hashed.</summary>
    public void Append(ReadOnlySpan<byte> data)
    {
        if (finished) throw new InvalidOperationException("The hash is already finished.");
        length += data.Length;
        if (pendingLength > 0)
        {
            int take = Math.Min(64 - pendingLength, data.Length);
            data[..take].CopyTo(pending.AsSpan(pendingLength));
            pendingLength += take;
            data = data[take..];
            if (pendingLength < 64) return;
            Block(pending);
            pendingLength = 0;
        }
        while (data.Length >= 64)
        {
            Block(data[..64]);
            data = data[64..];
        }
        data.CopyTo(pending);
        pendingLength = data.Length;
    }

    /// <summary>The hash of the bytes added; the instance takes no more.</summary>
    public byte[] Finish()
    {
        if (finished) throw new InvalidOperationException("The hash is already finished.");
        long bits = length * 8;
        Span<byte> tail = stackalloc byte[128];
        tail.Clear();
        pending.AsSpan(0, pendingLength).CopyTo(tail);
        tail[pendingLength] = 0x80;
        int total = pendingLength + 1 + 8 <= 64 ? 64 : 128;
        BinaryPrimitives.WriteInt64LittleEndian(tail[(total - 8)..], bits);
        Block(tail[..64]);
        if (total == 128) Block(tail[64..]);
        finished = true;
        var hash = new byte[HashBytes];
        BinaryPrimitives.WriteUInt32LittleEndian(hash, a);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.AsSpan(4), b);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.AsSpan(8), c);
        BinaryPrimitives.WriteUInt32LittleEndian(hash.AsSpan(12), d);
        return hash;
    }

    private void Block(ReadOnlySpan<byte> block)
    {
        Span<uint> m = stackalloc uint[16];
        for (int i = 0; i < 16; i++) m[i] = BinaryPrimitives.ReadUInt32LittleEndian(block[(i * 4)..]);
        uint aa = a, bb = b, cc = c, dd = d;
        for (int i = 0; i < 64; i++)
        {
            uint f;
            int g;
            switch (i >> 4)
            {
                case 0: f = (bb & cc) | (~bb & dd); g = i; break;
                case 1: f = (dd & bb) | (~dd & cc); g = ((5 * i) + 1) & 15; break;
                case 2: f = bb ^ cc ^ dd; g = ((3 * i) + 5) & 15; break;
                default: f = cc ^ (bb | ~dd); g = (7 * i) & 15; break;
            }
            uint rotated = BitOperations.RotateLeft(aa + f + K[i] + m[g], Shifts[i]);
            aa = dd;
            dd = cc;
            cc = bb;
            bb += rotated;
        }
        a += aa;
        b += bb;
        c += cc;
        d += dd;
    }

    private static uint[] BuildConstants()
    {
        var k = new uint[64];
        for (int i = 0; i < 64; i++) k[i] = (uint)(long)Math.Floor(Math.Abs(Math.Sin(i + 1)) * 4294967296.0);
        return k;
    }
}
