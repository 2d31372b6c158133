using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ads;

/// <summary>The test network's ad colours and its labelled button; the other building blocks are in <see cref="OverlayLayout"/>.</summary>
internal static class TestAdLayout
{
    public static readonly Color Backdrop = new(0.07f, 0.08f, 0.11f, 0.96f);
    public static readonly Color Card = new(0.16f, 0.36f, 0.62f);
    public static readonly Color Ink = new(0.96f, 0.96f, 0.98f);
    public static readonly Color CloseFill = new(0.9f, 0.9f, 0.92f);
    public static readonly Color CloseInk = new(0.12f, 0.12f, 0.14f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.2f);
    public static readonly Color BannerFill = new(0.2f, 0.22f, 0.28f);

    /// <summary>A labelled button in the test network's font size.</summary>
    public static Button LabelledButton(Transform parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size,
        Color fill, Color ink, Action action) =>
        OverlayLayout.LabelledButton(parent, name, label, anchor, position, size, fill, ink, 40, action);
}
