using System.Globalization;

namespace Tidrel.Tests.Support;

/// <summary>A pixel colour of a screenshot.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the alpha is ignored).</summary>
    public static Rgb Parse(string hex)
    {
        string h = hex.TrimStart('#');
        if (h.Length is not (6 or 8)) throw new FormatException($"\"{hex}\" is not a #RRGGBB colour.");
        return new Rgb(
            byte.Parse(h.AsSpan(0, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(h.AsSpan(2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture),
            byte.Parse(h.AsSpan(4, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
    }

    /// <summary>The largest difference of one channel.</summary>
    public int DistanceTo(Rgb other) => Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    public bool IsNearWhite => R >= 235 && G >= 235 && B >= 230;

    public bool IsGreen => G >= R + 60 && G >= B + 40;

    /// <summary>Perceived brightness, 0 to 255.</summary>
    public double Luma => 0.299 * R + 0.587 * G + 0.114 * B;

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}
