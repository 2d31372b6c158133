using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine;

/// <summary>
/// The transform of a UI element: a rectangle placed relative to its parent's rectangle by anchors (fractions of the
/// parent, <see cref="anchorMin"/> to <see cref="anchorMax"/>), an <see cref="anchoredPosition"/> of its
/// <see cref="pivot"/> from the anchor point, and a <see cref="sizeDelta"/> added to the anchored size. Under a canvas
/// drawn over the screen, world positions are screen pixels. Create UI objects with
/// <c>GameObject.Create&lt;RectTransform&gt;(name)</c>.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 minAnchor = new(0.5f);
    private Vector2 maxAnchor = new(0.5f);
    private Vector2 pivotPoint = new(0.5f);
    private Vector2 delta = new(100f);

    // The parent rectangle the local position was last placed against.
    private Transform? layoutParent;
    private Rect layoutParentRect;

    /// <summary>The lower-left anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMin
    {
        get => minAnchor;
        set
        {
            if (minAnchor == value) return;
            var keep = anchoredPosition;
            minAnchor = value;
            LayoutChanged(keep);
        }
    }

    /// <summary>The upper-right anchor as a fraction of the parent's rectangle.</summary>
    public Vector2 anchorMax
    {
        get => maxAnchor;
        set
        {
            if (maxAnchor == value) return;
            var keep = anchoredPosition;
            maxAnchor = value;
            LayoutChanged(keep);
        }
    }

    /// <summary>The point the rectangle is placed and scaled around, as a fraction of its size.</summary>
    public Vector2 pivot
    {
        get => pivotPoint;
        set
        {
            if (pivotPoint == value) return;
            var keep = anchoredPosition;
            pivotPoint = value;
            LayoutChanged(keep);
        }
    }

    /// <summary>The size beyond the anchors' span (the size itself when both anchors are equal).</summary>
    public Vector2 sizeDelta
    {
        get => delta;
        set
        {
            if (delta == value) return;
            delta = value;
            RectChanged();
        }
    }

    /// <summary>Position of the pivot relative to the anchor point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            Relayout();
            var p = localPosition;
            return new Vector2(p.X, p.Y) - AnchorPoint(layoutParentRect);
        }
        set
        {
            Relayout();
            var a = AnchorPoint(layoutParentRect) + value;
            localPosition = new Vector3(a, localPosition.Z);
        }
    }

    /// <summary>The pivot's position relative to the anchors, with depth.</summary>
    public Vector3 anchoredPosition3D
    {
        get => new(anchoredPosition, localPosition.Z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            var p = localPosition;
            localPosition = p with { Z = value.Z };
        }
    }

    /// <summary>The rectangle in local units, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size(ParentRect());
            return new Rect(-pivotPoint * size, size);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - delta * pivotPoint;
        set
        {
            var change = value - offsetMin;
            delta -= change;
            anchoredPosition += change * (Vector2.One - pivotPoint);
            RectChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + delta * (Vector2.One - pivotPoint);
        set
        {
            var change = value - offsetMax;
            delta += change;
            anchoredPosition += change * pivotPoint;
            RectChanged();
        }
    }

    /// <summary>Sets the width or height without moving the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectTransformAxis axis, float size)
    {
        var parentSize = ParentRect().size;
        var d = delta;
        if (axis == RectTransformAxis.Horizontal) d.X = size - parentSize.X * (maxAnchor.X - minAnchor.X);
        else d.Y = size - parentSize.Y * (maxAnchor.Y - minAnchor.Y);
        sizeDelta = d;
    }

    /// <summary>Stretches over the whole parent rectangle (anchors 0..1, no offsets).</summary>
    public void StretchToParent()
    {
        minAnchor = Vector2.Zero;
        maxAnchor = Vector2.One;
        delta = Vector2.Zero;
        RectChanged();
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>Writes the four corners in world space (lower-left first, clockwise).</summary>
    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The axis-aligned box around the world corners (screen pixels under an overlay canvas).</summary>
    public Rect worldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Whether the world point (x, y) lies inside the rectangle (rotation and scale honoured).</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(point, position.Z), inv);
        return rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>The world point (x, y) in this rectangle's local units.</summary>
    public Vector2 WorldToLocal(Vector2 point)
    {
        if (!Matrix4x4.Invert(localToWorldMatrix, out var inv)) return Vector2.Zero;
        var local = Vector3.Transform(new Vector3(point, position.Z), inv);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>
    /// Moves the local position so that the anchored position stays the same after the parent's rectangle changed
    /// size, or takes the new parent as it is after a change of parent.
    /// </summary>
    internal void Relayout()
    {
        var p = parent;
        if (!ReferenceEquals(layoutParent, p))
        {
            layoutParent = p;
            layoutParentRect = ParentRect();
            return;
        }
        var now = ParentRect();
        if (now == layoutParentRect) return;
        var lp = localPosition;
        var anchored = new Vector2(lp.X, lp.Y) - AnchorPoint(layoutParentRect);
        layoutParentRect = now;
        var a = AnchorPoint(now) + anchored;
        localPosition = new Vector3(a, lp.Z);
    }

    private void LayoutChanged(Vector2 keepAnchored)
    {
        RectChanged();
        anchoredPosition = keepAnchored;
    }

    // The rectangle changed: the UI moves the children at its next layout.
    private void RectChanged() => UISystem.TryCurrent?.QueueRelayout(this);

    private Rect ParentRect() => parent is RectTransform pr ? pr.rect : default;

    private Vector2 Size(Rect parentRect) => parentRect.size * (maxAnchor - minAnchor) + delta;

    private Vector2 AnchorPoint(Rect parentRect)
    {
        var anchor = minAnchor + (maxAnchor - minAnchor) * pivotPoint;
        return parentRect.min + anchor * parentRect.size;
    }
}
