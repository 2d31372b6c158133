using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;

/// <summary>
/// A dark copy of a label drawn just before it (put it on the label's previous sibling), so that light text stays
/// readable over light walls: it takes the label's text, size, style and place, shifted by <see cref="offset"/>, and
/// fades with it.
/// </summary>
public class LabelShadow : MonoBehaviour
{
    /// <summary>The label this shadow belongs to.</summary>
    public Text? source;

    /// <summary>Shift from the label's anchored position, in canvas units (negative Y is down).</summary>
    public Vector2 offset = new(5f, -7f);

    /// <summary>The shadow's colour; its alpha is multiplied by the label's current alpha.</summary>
    public Color color = new(0.05f, 0.05f, 0.1f, 0.75f);

    private Text? own;

    protected override void Awake()
    {
        own = GetComponent<Text>();
        Follow();
    }

    // After the frame's tweens, which move and fade the label.
    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (source is null || own is null) return;
        own.text = source.text;
        own.fontSize = source.fontSize;
        own.fontStyle = source.fontStyle;
        own.alignment = source.alignment;
        own.color = color.WithAlpha(color.a * source.color.a);
        if (own.rectTransform is { } rect && source.rectTransform is { } from)
        {
            rect.anchorMin = from.anchorMin;
            rect.anchorMax = from.anchorMax;
            rect.pivot = from.pivot;
            rect.sizeDelta = from.sizeDelta;
            rect.anchoredPosition = from.anchoredPosition + offset;
        }
    }
}
