namespace Tidrel.Engine;

/// <summary>An axis of a rectangle.</summary>
public enum RectTransformAxis
{
    /// <summary>The width.</summary>
    Horizontal,
    /// <summary>The height.</summary>
    Vertical,
}
