namespace Tidrel.Engine;

/// <summary>Scalar helpers in the shape game code expects (degrees, clamping, interpolation).</summary>
public static class Mathf
{
    /// <summary>π.</summary>
    public const float PI = MathF.PI;
    /// <summary>Radians per degree.</summary>
    public const float Deg2Rad = MathF.PI / 180f;
    /// <summary>Degrees per radian.</summary>
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>A small number for comparisons.</summary>
    public const float Epsilon = 1e-6f;

    /// <summary>The value kept between min and max.</summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;
    /// <summary>The value kept between min and max.</summary>
    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    /// <summary>The value kept between 0 and 1.</summary>
    public static float Clamp01(float value) => Clamp(value, 0f, 1f);
    /// <summary>Between a and b at <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>Between a and b at <paramref name="t"/>, beyond the ends too.</summary>
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>Where the value lies between a and b, 0 to 1.</summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));
    /// <summary>True when the numbers differ by a tiny relative amount.</summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-5f);
    /// <summary>The current value moved towards the target by at most the delta.</summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>The absolute value.</summary>
    public static float Abs(float v) => MathF.Abs(v);
    /// <summary>1 for zero or positive, -1 for negative.</summary>
    public static float Sign(float v) => v >= 0f ? 1f : -1f;
    /// <summary>The smaller number.</summary>
    public static float Min(float a, float b) => a < b ? a : b;
    /// <summary>The larger number.</summary>
    public static float Max(float a, float b) => a > b ? a : b;
    /// <summary>The square root.</summary>
    public static float Sqrt(float v) => MathF.Sqrt(v);
    /// <summary>The sine (radians).</summary>
    public static float Sin(float v) => MathF.Sin(v);
    /// <summary>The cosine (radians).</summary>
    public static float Cos(float v) => MathF.Cos(v);
    /// <summary>Rounded to the nearest, halves to even.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>Rounded down.</summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    /// <summary>Rounded up.</summary>
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Repeat360(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f) r += 360f;
        if (r >= 360f) r -= 360f;
        return r;
    }

    /// <summary>Shortest signed difference between two angles in degrees, in (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat360(target - current);
        return d > 180f ? d - 360f : d;
    }
}
