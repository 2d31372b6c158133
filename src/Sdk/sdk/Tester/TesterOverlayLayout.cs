/*
 * Builds the pieces that TesterOverlayView puts together into the testers' panel. Area and Box
 * each create an object with a rectangle under a parent: Area stretches with the parent, Box keeps
 * a fixed size. Panel then adds a fill to such a rectangle, Label creates its own Area for the
 * text, and LabelledButton combines a fill, a click handler and a label on a rectangle the caller
 * has already placed. Nothing is kept here between calls, so the caller holds whatever it wants to
 * change later.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Torvane.MXSDK;

/// <summary>Colours and building blocks of the testers' overlay: rectangles, panels, labels and buttons.</summary>
internal static class TesterOverlayLayout
{
    public static readonly Color PanelFill = new(0.08f, 0.09f, 0.12f, 0.97f);
    public static readonly Color HeaderFill = new(0.13f, 0.15f, 0.2f);
    public static readonly Color ListFill = new(0.03f, 0.04f, 0.06f, 0.9f);
    public static readonly Color ButtonFill = new(0.2f, 0.4f, 0.66f);
    /// <summary>
    /// TesterOverlayView picks between the two toggle fills by the ending of a switch's label, on
    /// or off.
    /// </summary>
    public static readonly Color ToggleOffFill = new(0.3f, 0.32f, 0.38f);
    public static readonly Color ToggleOnFill = new(0.78f, 0.36f, 0.12f);
    public static readonly Color CloseFill = new(0.62f, 0.2f, 0.22f);
    public static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Dim = new(0.66f, 0.7f, 0.78f);
    public static readonly Color Accent = new(0.98f, 0.8f, 0.26f);

    /// <summary>A rectangle under <paramref name="parent"/>, stretched between anchors with offsets from them.</summary>
    public static RectTransform Area(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        // The offsets come last so that they settle the edges. They run right and up from their
        // anchors, so an inset from the right or top edge is negative.
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
        return rt;
    }

    /// <summary>A rectangle of a fixed size whose top-left corner sits at <paramref name="topLeft"/> from the parent's top left.</summary>
    public static RectTransform Box(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = new Vector2(0f, 1f);
        rt.anchorMax = new Vector2(0f, 1f);
        rt.pivot = new Vector2(0f, 1f);
        rt.sizeDelta = size;
        // Callers count y downwards from the parent's top, while the rectangle's y grows upwards,
        // hence the sign change: a top left of (24, 106) becomes the position (24, -106).
        rt.anchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
        return rt;
    }

    public static Image Panel(RectTransform rt, Color color, float cornerRadius = 0f)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A label filling <paramref name="parent"/> less a margin at each side.</summary>
    public static Text Label(Transform parent, string name, string value, int fontSize, FontStyle style, Color color, TextAnchor alignment,
        float margin = 0f)
    {
        var rt = Area(parent, name, Vector2.Zero, Vector2.One, new Vector2(margin, 0f), new Vector2(-margin, 0f));
        var text = rt.gameObject.AddComponent<Text>();
        text.text = value;
        text.fontSize = fontSize;
        text.fontStyle = style;
        text.color = color;
        text.alignment = alignment;
        // The text takes no pointer, so a tap on a button's words reaches the image behind them.
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A rounded button with a centred label that calls <paramref name="action"/> when clicked.</summary>
    public static (Button Button, Image Fill, Text Label) LabelledButton(RectTransform rt, string label, Color fill, int fontSize, Action action)
    {
        var image = Panel(rt, fill, 18f);
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(action);
        var text = Label(rt, "Label", label, fontSize, FontStyle.Bold, Ink, TextAnchor.MiddleCenter, 12f);
        text.bestFit = true;
        // The parts are returned so that the view can relabel and recolour a button without
        // building it again.
        return (button, image, text);
    }
}
