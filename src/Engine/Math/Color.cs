using System.Globalization;

namespace Tidrel.Engine;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    /// <summary>White.</summary>
    public static Color white => new(1f, 1f, 1f);
    /// <summary>Black.</summary>
    public static Color black => new(0f, 0f, 0f);
    /// <summary>Transparent black.</summary>
    public static Color clear => new(0f, 0f, 0f, 0f);
    /// <summary>Red.</summary>
    public static Color red => new(1f, 0f, 0f);
    /// <summary>Green.</summary>
    public static Color green => new(0f, 1f, 0f);
    /// <summary>Blue.</summary>
    public static Color blue => new(0f, 0f, 1f);
    /// <summary>The phone engine's yellow (1, 0.92, 0.016).</summary>
    public static Color yellow => new(1f, 0.92f, 0.016f);
    /// <summary>Mid grey.</summary>
    public static Color gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>The colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { a = alpha };

    /// <summary>Between the colours at <paramref name="t"/> (clamped to 0..1).</summary>
    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathf.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>Between the colours at <paramref name="t"/>, beyond the ends too.</summary>
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().TrimStart('#');
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>"#RRGGBBAA".</summary>
    public string ToHtml()
        => string.Create(CultureInfo.InvariantCulture, $"#{To255(r):X2}{To255(g):X2}{To255(b):X2}{To255(a):X2}");

    private static int To255(float c) => (int)MathF.Round(Mathf.Clamp01(c) * 255f);
}
