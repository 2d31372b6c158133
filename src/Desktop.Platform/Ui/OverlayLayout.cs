using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ui;

/// <summary>Building blocks of the desktop overlays (test ads, promo ads, dialogs): canvases, elements, panels, labels and buttons.</summary>
internal static class OverlayLayout
{
    /// <summary>A root canvas that survives scene loads (the next level loads behind an interstitial).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder, bool modal)
    {
        var canvas = Canvas.Create(name, sortingOrder, modal);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas;
    }

    /// <summary>A centred-pivot element of <paramref name="size"/> at <paramref name="position"/> from <paramref name="anchor"/>.</summary>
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

    /// <summary>An element that fills its parent.</summary>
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

    /// <summary>A centred, wrapping, best-fit text that lets presses through.</summary>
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
        text.raycastTarget = false;
        return text;
    }

    /// <summary>Makes <paramref name="go"/> (which carries an image) a button that calls <paramref name="action"/>.</summary>
    public static Button MakeButton(GameObject go, Image image, Action action)
    {
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        button.onClick.AddListener(action);
        return button;
    }

    /// <summary>A rounded button with a bold label filling it.</summary>
    public static Button LabelledButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color ink, int fontSize, Action action, float cornerRadius = 24f)
    {
        var go = Element(parent, name, anchor, position, size);
        var image = Panel(go, fill, cornerRadius);
        var button = MakeButton(go, image, action);
        var text = Label(go.transform, "Label", label, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, fontSize, FontStyle.Bold, ink);
        ((RectTransform)text.transform).StretchToParent();
        return button;
    }
}
