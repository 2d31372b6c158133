/*
 * Builds the visual parts of test ads in code. Element and Stretched create the two kinds of
 * placed object, Panel and Label put an image or text on them, and LabelledButton combines these
 * with MakeButton into a finished control. The helpers keep no state: callers own what is returned
 * and supply the parent, so a canvas comes first and its content is attached below it.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ads;

/// <summary>Building blocks of the test network's ads: panels, labels and buttons on an overlay canvas.</summary>
internal static class TestAdLayout
{
    /// <summary>
    /// The fourth number is the alpha: at 0.96 a faint trace of the scene behind remains visible.
    /// </summary>
    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f, 0.96f);
    public static readonly Color Card = new(0.16f, 0.36f, 0.62f);
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    public static readonly Color CloseFill = new(0.9f, 0.9f, 0.92f);
    public static readonly Color CloseInk = new(0.12f, 0.12f, 0.14f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.2f);
    public static readonly Color BannerFill = new(0.2f, 0.22f, 0.28f);

    /// <summary>A root canvas that survives scene loads (the next level loads behind an interstitial).</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder, bool modal)
    {
        var canvas = Canvas.Create(name, sortingOrder, modal);
        // Since a scene change no longer removes the canvas, it stays until it is destroyed
        // explicitly.
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        return canvas;
    }

    /// <summary>
    /// With both anchors on one point, sizeDelta is the full size, and the centred pivot makes
    /// position the offset of the element's centre. For example, anchor (0.5, 1), position (0,
    /// -100) and size (200, 80) put the centre 100 units below the parent's top edge, covering 60
    /// to 140 units below it.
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

    /// <summary>
    /// Takes no size because the rectangle follows its parent, also when the parent is resized.
    /// </summary>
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
        // The text lies over its button's image; as a raycast target it would catch the press in
        // the image's place.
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

    /// <summary>A labelled button.</summary>
    public static Button LabelledButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color ink, Action action)
    {
        var go = Element(parent, name, anchor, position, size);
        var image = Panel(go, fill, 24f);
        var button = MakeButton(go, image, action);
        // The zero position and size are placeholders, replaced when the label is stretched over
        // the button below.
        var text = Label(go.transform, "Label", label, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, 40, FontStyle.Bold, ink);
        ((RectTransform)text.transform).StretchToParent();
        return button;
    }
}
