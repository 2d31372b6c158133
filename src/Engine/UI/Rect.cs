using System.Numerics;

namespace Tidrel.Engine;

/// <summary>A rectangle: x, y of the bottom-left corner, width and height.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    /// <summary>A rectangle from its corner and size.</summary>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    /// <summary>The corner the rectangle starts at.</summary>
    public Vector2 position => new(x, y);

    /// <summary>Width and height.</summary>
    public Vector2 size => new(width, height);

    /// <summary>The corner with the smallest coordinates.</summary>
    public Vector2 min => new(x, y);

    /// <summary>The corner with the largest coordinates.</summary>
    public Vector2 max => new(x + width, y + height);

    /// <summary>The middle point.</summary>
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>The left edge.</summary>
    public float xMin => x;

    /// <summary>The bottom edge.</summary>
    public float yMin => y;

    /// <summary>The right edge.</summary>
    public float xMax => x + width;

    /// <summary>The top edge.</summary>
    public float yMax => y + height;

    /// <summary>True when the point is inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>True when the rectangles share a point.</summary>
    public bool Overlaps(Rect o) => o.xMax >= xMin && o.xMin <= xMax && o.yMax >= yMin && o.yMin <= yMax;

    /// <summary>A rectangle from its edges.</summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
}
