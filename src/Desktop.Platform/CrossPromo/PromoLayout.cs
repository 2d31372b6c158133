using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>The promo ad views' colours, labelled button and media fit; the other building blocks are in <see cref="OverlayLayout"/>.</summary>
internal static class PromoLayout
{
    public static readonly Color Backdrop = new(0.067f, 0.067f, 0.067f, 1f);
    public static readonly Color Ink = new(1f, 1f, 1f);
    public static readonly Color SoftInk = new(1f, 1f, 1f, 0.8f);
    public static readonly Color DefaultInstall = new(0.26f, 0.63f, 0.28f);
    public static readonly Color CloseFill = new(0.2f, 0.2f, 0.22f, 0.9f);
    public static readonly Color BannerFill = new(0.1f, 0.1f, 0.12f);

    /// <summary>A labelled button in the promo ads' ink that calls <paramref name="action"/>.</summary>
    public static Button LabelledButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, int fontSize, Action action) =>
        OverlayLayout.LabelledButton(parent, name, label, anchor, position, size, fill, Ink, fontSize, action);

    /// <summary>The largest size of the aspect of <paramref name="width"/> × <paramref name="height"/> inside <paramref name="box"/>.</summary>
    public static Vector2 Fit(Vector2 box, int width, int height)
    {
        if (width <= 0 || height <= 0) return box;
        float scale = MathF.Min(box.X / width, box.Y / height);
        return new Vector2(width * scale, height * scale);
    }
}
