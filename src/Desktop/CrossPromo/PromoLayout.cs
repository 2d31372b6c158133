/*
 * Builds the promo ad views from code, as engine UI objects under a canvas that the caller creates
 * first. Each later piece is parented to a transform passed in, either at a fixed size around an
 * anchor point or stretched over its parent. Labels and buttons are composed from the same
 * fixed-size element, with graphics and handlers added on top. Nothing built is kept here, so
 * callers hold on to what they need to update or destroy.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>Building blocks of the promo ad views: canvases, elements, labels and buttons.</summary>
internal static class PromoLayout
{
    public static readonly Color Backdrop = new(0.067f, 0.067f, 0.067f, 1f);
    public static readonly Color Ink = new(1f, 1f, 1f);
    public static readonly Color SoftInk = new(1f, 1f, 1f, 0.8f);
    public static readonly Color DefaultInstall = new(0.26f, 0.63f, 0.28f);
    public static readonly Color CloseFill = new(0.2f, 0.2f, 0.22f, 0.9f);
    public static readonly Color BannerFill = new(0.1f, 0.1f, 0.12f);

    /// <summary>A root canvas that survives scene loads (the next level loads behind an interstitial).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder, bool modal)
    {
        // AutoplayDirector counts an active modal canvas outside the active scene as covering the
        // game, so this flag also decides whether scripted play pauses.
        var canvas = Canvas.Create(name, sortingOrder, modal);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas;
    }

    /// <summary>
    /// Both anchors get the same point, so size is the element's actual size and position is the
    /// offset of its centre from that point in the parent.
    /// </summary>
    public static GameObject Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = new Vector2(0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }

    public static GameObject Stretched(Transform parent, string name)
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.StretchToParent();
        return go;
    }

    public static Image Panel(GameObject go, Color color, float cornerRadius = 0f)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static Text Label(Transform parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, int fontSize,
        FontStyle style, Color color)
    {
        var go = Element(parent, name, anchor, position, size);
        var text = go.AddComponent<Text>();
        text.text = value;
        text.fontSize = fontSize;
        text.fontStyle = style;
        text.color = color;
        text.alignment = TextAnchor.MiddleCenter;
        text.wrap = true;
        text.bestFit = true;
        // Text ignores the pointer, so a press on a button's caption reaches the button beneath
        // it.
        text.raycastTarget = false;
        return text;
    }

    /// <summary>A labelled button that calls <paramref name="action"/>.</summary>
    public static Button LabelledButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, int fontSize, Action action)
    {
        var go = Element(parent, name, anchor, position, size);
        var image = Panel(go, fill, 24f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(action);
        // The zero size is only a placeholder, since the label is stretched over the button next.
        var text = Label(go.transform, "Label", label, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, fontSize, FontStyle.Bold, Ink);
        ((RectTransform)text.transform).StretchToParent();
        return button;
    }

    /// <summary>The largest size of the aspect of <paramref name="width"/> × <paramref name="height"/> inside <paramref name="box"/>.</summary>
    public static Vector2 Fit(Vector2 box, int width, int height)
    {
        // Unknown or empty dimensions would divide by zero below, so the whole box is used.
        if (width <= 0 || height <= 0) return box;
        // The tighter side decides: 1920 × 1080 in an 800 × 600 box gives min(0.417, 0.556), so
        // 800 × 450. Small sources are enlarged too.
        float scale = MathF.Min(box.X / width, box.Y / height);
        return new Vector2(width * scale, height * scale);
    }
}
