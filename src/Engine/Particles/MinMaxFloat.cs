namespace Tidrel.Engine;

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    /// <summary>The same value every time.</summary>
    public MinMaxFloat(float constant) : this(constant, constant) { }

    /// <summary>A constant.</summary>
    public static implicit operator MinMaxFloat(float constant) => new(constant, constant);

    /// <summary>The value at <paramref name="t"/> between min (0) and max (1).</summary>
    public float Evaluate(float t) => min + (max - min) * t;
}
