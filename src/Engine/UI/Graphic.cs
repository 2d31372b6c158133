namespace Tidrel.Engine.UI;

/// <summary>
/// Base of UI elements that draw: a colour (multiplied into what is drawn) and whether the element takes the pointer.
/// Elements that are fully transparent, disabled or inactive never take it.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color graphicColor = Color.white;
    private bool takesPointer = true;

    /// <summary>The tint the graphic is drawn with.</summary>
    public virtual Color color
    {
        get => graphicColor;
        set => graphicColor = value;
    }

    /// <summary>Whether a press on this element goes to the UI (and not to what is behind it).</summary>
    public bool raycastTarget
    {
        get => takesPointer;
        set => takesPointer = value;
    }

    /// <summary>The graphic's rectangle.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The canvas this element is drawn on (the nearest one above it), or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    /// <summary>The colour with the alpha of every <see cref="CanvasGroup"/> above it applied: what a backend draws.</summary>
    public Color drawColor => graphicColor.WithAlpha(graphicColor.a * CanvasGroup.AlphaAt(transform));

    internal bool IsRaycastTarget()
        => takesPointer && enabled && !IsDestroyed && graphicColor.a > 0.001f && CanvasGroup.BlocksRaycastsAt(transform);
}
