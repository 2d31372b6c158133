/*
 * Builds a fixed tree of UI rectangles, applies one named change, and compares the positions after
 * the frame's own layout with those after a full layout. Build makes the tree, Apply performs the
 * change, and Positions takes a snapshot by element name. Changes take effect when the host steps,
 * so the order is build, step, snapshot, change, step, snapshot. A new canvas then forces the full
 * layout before the last snapshot. The second test assigns existing values again and expects no
 * movement.
 */
using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Tests.UI;

/// <summary>
/// Each frame's layout places only the elements below rectangles that changed; a layout of everything afterwards (a
/// canvas coming up) must find nothing left to move.
/// </summary>
public sealed class UILayoutTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });

    public void Dispose() => host.Dispose();

    // Canvas (one canvas unit a pixel: its rectangle is the screen)
    //   Panel (800 x 600, children at its corners and stretched over it)
    //     Corner (anchored top right), Stretch (anchors 0.1..0.9) > StretchChild (anchored top right), Holder (a plain transform) > Deep (rect)
    //     Hidden (inactive) > HiddenChild (anchored bottom left)
    //   Side (300 x 300) > SideChild (anchored top right)
    // Loose (a rect outside any canvas, 500 x 500) > LooseChild (anchored top right)
    private sealed class Tree
    {
        public required Canvas Canvas;
        public required RectTransform Panel, Corner, Stretch, StretchChild, Deep, Hidden, HiddenChild, Side, SideChild, Loose, LooseChild;
        public required Transform Holder;
        /// <summary>
        /// The canvas itself is left out, so the snapshots compare just what lies below it or
        /// outside it. Names must stay unique, since they become dictionary keys.
        /// </summary>
        public IEnumerable<Transform> All => new Transform[] { Panel, Corner, Stretch, StretchChild, Holder, Deep, Hidden, HiddenChild, Side, SideChild, Loose, LooseChild };
    }

    /// <summary>
    /// Puts both anchors on one point, which makes the size independent of the parent's. The parent
    /// is set first, without keeping the world position, and the placement values follow. A null
    /// parent leaves the rectangle at the root, outside any canvas.
    /// </summary>
    private static RectTransform Rect(string name, Transform? parent, Vector2 size, Vector2 anchor, Vector2 anchored)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(name).transform;
        if (parent is not null) rt.SetParent(parent, false);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        return rt;
    }

    private static Tree Build()
    {
        var canvas = Canvas.Create("Canvas");
        canvas.scaleMode = CanvasScaleMode.ConstantPixelSize;
        var panel = Rect("Panel", canvas.transform, new Vector2(800, 600), new Vector2(0.5f), new Vector2(10, 20));
        var corner = Rect("Corner", panel, new Vector2(50, 50), new Vector2(1, 1), new Vector2(-30, -30));
        var stretch = Rect("Stretch", panel, Vector2.Zero, new Vector2(0.1f), new Vector2(5, 5));
        // Pulls the anchors apart after Rect put both at 0.1. They now span 0.8 of the panel, 640
        // of 800 by 480 of 600, so this element depends on the panel's size as well as its
        // position.
        stretch.anchorMax = new Vector2(0.9f);
        var stretchChild = Rect("StretchChild", stretch, new Vector2(10, 10), new Vector2(1, 1), new Vector2(-4, -4));
        // A plain transform between two rectangles: the layout has to get past it to reach Deep
        // when the panel changes.
        var holder = new GameObject("Holder").transform;
        holder.SetParent(panel, false);
        var deep = Rect("Deep", holder, new Vector2(40, 40), new Vector2(1, 0), new Vector2(3, 4));
        var hidden = Rect("Hidden", panel, new Vector2(200, 100), new Vector2(0, 1), new Vector2(50, -50));
        var hiddenChild = Rect("HiddenChild", hidden, new Vector2(20, 20), Vector2.Zero, new Vector2(7, 7));
        // Deactivated once its child is in place, so both are inactive during the first layout.
        hidden.gameObject.SetActive(false);
        var side = Rect("Side", canvas.transform, new Vector2(300, 300), new Vector2(0, 0), new Vector2(200, 200));
        var sideChild = Rect("SideChild", side, new Vector2(30, 30), new Vector2(1, 1), new Vector2(-10, -10));
        var loose = Rect("Loose", null, new Vector2(500, 500), new Vector2(0.5f), Vector2.Zero);
        var looseChild = Rect("LooseChild", loose, new Vector2(30, 30), new Vector2(1, 1), new Vector2(-10, -10));
        return new Tree
        {
            Canvas = canvas,
            Panel = panel,
            Corner = corner,
            Stretch = stretch,
            StretchChild = stretchChild,
            Holder = holder,
            Deep = deep,
            Hidden = hidden,
            HiddenChild = hiddenChild,
            Side = side,
            SideChild = sideChild,
            Loose = loose,
            LooseChild = looseChild,
        };
    }

    /// <summary>
    /// Each text must match a case in Apply exactly; one without a case throws there and fails its
    /// test.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "panel size", "panel anchors", "panel pivot", "panel offsets", "panel width with its anchors", "panel stretched",
        "stretch moved under side", "panel moved under side", "hidden size while inactive", "hidden shown after its size changed",
        "loose resized, then moved under the canvas", "canvas hidden, panel resized, canvas shown", "screen size",
        "two changes on one path", "a new element under a resized panel",
    };

    /// <summary>
    /// Makes the change but leaves the final step to the caller. Cases that step in between do so
    /// to let one frame's layout handle the first part before the second part happens.
    /// </summary>
    private void Apply(string change, Tree t)
    {
        switch (change)
        {
            case "panel size": t.Panel.sizeDelta = new Vector2(640, 480); break;
            case "panel anchors": t.Panel.anchorMin = new Vector2(0.2f, 0.1f); t.Panel.anchorMax = new Vector2(0.8f, 0.7f); break;
            case "panel pivot": t.Panel.pivot = new Vector2(0, 1); break;
            // The two corners are given as offsets from the anchors, so the panel becomes 300 +
            // 500 = 800 wide and 200 + 100 = 300 high.
            case "panel offsets": t.Panel.offsetMin = new Vector2(-500, -100); t.Panel.offsetMax = new Vector2(300, 200); break;
            case "panel width with its anchors": t.Panel.SetSizeWithCurrentAnchors(RectTransformAxis.Horizontal, 420); break;
            case "panel stretched": t.Panel.StretchToParent(); break;
            case "stretch moved under side": t.Stretch.SetParent(t.Side, false); break;
            // The anchor change is laid out under the canvas first, so the move to a smaller
            // parent starts from a settled panel.
            case "panel moved under side": t.Panel.anchorMax = new Vector2(0.6f); host.Step(); t.Panel.SetParent(t.Side, false); break;
            // The element is never shown here, yet its child hangs from its bottom left corner, so
            // the child's position still has to follow the new size.
            case "hidden size while inactive": t.Hidden.sizeDelta = new Vector2(260, 140); break;
            case "hidden shown after its size changed":
                t.Hidden.sizeDelta = new Vector2(260, 140);
                // Steps while the element is still inactive, so the size change is already a frame
                // old when it is shown.
                host.Step();
                t.Hidden.gameObject.SetActive(true);
                break;
            case "loose resized, then moved under the canvas":
                // Resized while it has no canvas above it; the step lets that frame pass before
                // the rectangle joins one.
                t.Loose.sizeDelta = new Vector2(350, 250);
                host.Step();
                t.Loose.SetParent(t.Canvas.transform, false);
                break;
            case "canvas hidden, panel resized, canvas shown":
                // The steps put the resize in a frame of its own, between hiding and showing the
                // canvas, so showing it must pick up a change made while it was hidden.
                t.Canvas.gameObject.SetActive(false);
                host.Step();
                t.Panel.sizeDelta = new Vector2(700, 500);
                host.Step();
                t.Canvas.gameObject.SetActive(true);
                break;
            case "screen size": Screen.SetSize(1000, 700); break;
            // The second change lies below the first in the tree, so one element is reached both
            // through its parent and for its own sake.
            case "two changes on one path": t.Panel.sizeDelta = new Vector2(900, 700); t.Hidden.anchorMax = new Vector2(0.5f, 1); break;
            case "a new element under a resized panel":
                // The new element gets a frame to settle before its parent is resized. It isn't in
                // the tree's list, so its anchored position is checked here and not by the caller.
                var late = Rect("Late", t.Panel, new Vector2(10, 10), new Vector2(1, 1), new Vector2(-5, -5));
                host.Step();
                t.Panel.sizeDelta = new Vector2(500, 300);
                host.Step();
                Assert.Equal(new Vector2(-5, -5), late.anchoredPosition);
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Local positions are used because they shift when a parent's size or anchors move the child
    /// within it, even if the parent itself stays put. Vector3 is a value type, so the snapshot
    /// doesn't change with later layouts.
    /// </summary>
    private static Dictionary<string, Vector3> Positions(Tree t) => t.All.ToDictionary(x => x.name, x => x.localPosition);

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_frame_layout_after_a_change_leaves_nothing_for_a_whole_layout_to_move(string change)
    {
        var t = Build();
        // Settles the new tree first; otherwise the first layout would count as movement caused by
        // the change.
        host.Step();
        var before = Positions(t);
        // OfType drops the plain Holder, which has no anchored position.
        var anchoredBefore = t.All.OfType<RectTransform>().ToDictionary(x => x.name, x => x.anchoredPosition);

        Apply(change, t);
        host.Step();
        var framed = Positions(t);
        // A canvas coming up has everything laid out again.
        Canvas.Create("Probe");
        // Brings up the new canvas, after which a position that the frame's layout missed would
        // differ from the earlier snapshot.
        host.Step();
        var whole = Positions(t);

        // Compared exactly, with no tolerance: both layouts must reach the same numbers.
        Assert.Equal(whole, framed);
        // The change moved something, and the elements below the changed ones kept their places relative to their anchors.
        Assert.NotEqual(before, framed);
        // Apply doesn't set a value on these six directly, so their offsets from their anchors
        // must survive while their local positions may change.
        foreach (var rt in new[] { t.Corner, t.StretchChild, t.Deep, t.HiddenChild, t.SideChild, t.LooseChild })
        {
            var a = anchoredBefore[rt.name];
            Assert.True(Vector2.Distance(a, rt.anchoredPosition) < 1e-3f, $"{change}: '{rt.name}' is at {rt.anchoredPosition} from its anchors, it was at {a}");
        }
    }

    [Fact]
    public void Setting_the_same_anchors_and_pivot_again_moves_nothing()
    {
        var t = Build();
        host.Step();
        var before = Positions(t);
        // Runs the setters with the values already held. A setter that adjusted the position
        // without a real difference would show up in the final comparison.
        t.Panel.anchorMin = t.Panel.anchorMin;
        t.Panel.anchorMax = t.Panel.anchorMax;
        t.Panel.pivot = t.Panel.pivot;
        t.Panel.sizeDelta = t.Panel.sizeDelta;
        host.Step();
        Assert.Equal(before, Positions(t));
    }
}
