namespace Tidrel.Engine;

/// <summary>A value picked at random between two bounds (equal bounds: a constant).</summary>
public readonly record struct MinMaxFloat(float min, float max)
{
    public MinMaxFloat(float constant) : this(constant, constant) { }

    public static implicit operator MinMaxFloat(float constant) => new(constant, constant);

    public float Evaluate(float t) => min + (max - min) * t;
}
