/*
 * Drives a simulated pointer over canvases and checks which element or scene object receives it.
 * The constructor puts a clickable box in the scene behind the UI, and its presses go into
 * sceneEvents, so an empty list means the UI kept the pointer. Tests build their elements with
 * Element, then either tap or press, move and release with a host step after each action, because
 * the step is what delivers the input. Pointer coordinates are pixels from the bottom left; with
 * the canvas scale of 0.5, element sizes halve on screen.
 */
using System.Numerics;
using Tidrel.Engine.UI;

namespace Tidrel.Engine.Tests.UI;

public sealed class UIPointerTests : IDisposable
{
    // Half the reference resolution: the canvas scale is 0.5.
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });
    /// <summary>
    /// Shared by the scene box and the test: the constructor hands this very list to the box, so
    /// clearing or replacing it affects what the tests see.
    /// </summary>
    private readonly List<string> sceneEvents = new();

    public UIPointerTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Ten units back from the box at the origin, looking along z, so the middle of the screen
        // falls on the box.
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographic = true;
        // A box filling the middle of the screen that logs presses.
        var box = new GameObject("Box");
        box.AddComponent<BoxCollider>().size = new Vector3(4, 4, 1);
        box.AddComponent<SceneTarget>().Log = sceneEvents;
    }

    public void Dispose() => host.Dispose();

    private sealed class SceneTarget : MonoBehaviour
    {
        public List<string> Log = new();

        /// <summary>
        /// Runs when a press reaches the box's collider, which should happen just when no UI
        /// element has taken it.
        /// </summary>
        protected override void OnMouseDown() => Log.Add("SceneDown");
    }

    /// <summary>
    /// Creates the rectangle and places it before adding the component. The default anchors are
    /// kept, so the anchored position is measured from the parent's centre, as the taps at (270,
    /// 480) rely on.
    /// </summary>
    private static T Element<T>(Transform parent, string name, Vector2 anchored, Vector2 size) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_button_over_the_scene_takes_the_press_and_clicks_while_the_scene_gets_nothing()
    {
        var canvas = Canvas.Create("Canvas");
        var image = Element<Image>(canvas.transform, "Button", Vector2.Zero, new Vector2(200, 100));
        var button = image.gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        // Canvas centre (0, 0) is the screen centre; 200 x 100 canvas units are 100 x 50 pixels.
        host.Tap(270, 480);
        Assert.Equal(1, clicks);
        Assert.Empty(sceneEvents);

        // Beside the button (but over the box) the scene gets the press.
        host.Tap(270, 440);
        // The button reaches 25 pixels below the centre, down to y 455, so the tap at 440 misses
        // it.
        Assert.Equal(1, clicks);
        Assert.Equal(new[] { "SceneDown" }, sceneEvents);

        // Not interactable: the press is still the UI's, but nothing clicks.
        button.interactable = false;
        host.Tap(270, 480);
        Assert.Equal(1, clicks);
        // Still the one press from before, so a disabled button blocks the scene behind it.
        Assert.Single(sceneEvents);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_button_and_transparent_images_let_the_pointer_through()
    {
        var canvas = Canvas.Create("Canvas");
        var button = Element<Image>(canvas.transform, "Button", Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Covers the whole canvas and is added after the button, so it lies on top of it. Its
        // alpha alone decides whether the button can be reached.
        var flash = Element<Image>(canvas.transform, "Flash", Vector2.Zero, new Vector2(1080, 1920));
        flash.color = Color.white.WithAlpha(0f);

        host.Pointer.Press(270, 480);
        host.Step();
        Assert.True(button.isPressed);
        // The button spans x 220 to 320 and y 455 to 505, so the release happens well outside it
        // and must not count as a click.
        host.Pointer.Move(50, 50);
        host.Step();
        host.Pointer.Release();
        host.Step();
        Assert.Equal(0, clicks);
        Assert.False(button.isPressed);

        host.Tap(270, 480);
        Assert.Equal(1, clicks);

        // Once opaque, the image takes the press itself: the button stays at one click and the
        // scene still gets nothing.
        flash.color = Color.white;
        host.Tap(270, 480);
        Assert.Equal(1, clicks);
        Assert.Empty(sceneEvents);
    }

    [Fact]
    public void A_modal_canvas_takes_every_press_even_outside_its_elements()
    {
        var game = Canvas.Create("Game");
        var button = Element<Image>(game.transform, "Button", Vector2.Zero, new Vector2(200, 100)).gameObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // Sorted above the game canvas and modal, so presses that miss its own button are
        // swallowed too, instead of falling through.
        var dialog = Canvas.Create("Dialog", sortingOrder: 100, modal: true);
        var ok = Element<Image>(dialog.transform, "Ok", new Vector2(0, -600), new Vector2(300, 120)).gameObject.AddComponent<Button>();
        int oks = 0;
        ok.onClick.AddListener(() => oks++);

        host.Tap(270, 480);  // the game button under the dialog
        host.Tap(270, 440);  // the scene box
        host.Tap(270, 180);  // the dialog's button at canvas y -600 = 300 pixels below the centre
        Assert.Equal(0, clicks);
        Assert.Empty(sceneEvents);
        Assert.Equal(1, oks);

        // Hiding the dialog ends the blocking, and the same tap that did nothing before now clicks
        // the game button.
        dialog.gameObject.SetActive(false);
        host.Tap(270, 480);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_sets_its_value_from_the_pointer_and_raises_down_change_and_up()
    {
        var canvas = Canvas.Create("Canvas");
        var background = Element<Image>(canvas.transform, "Slider", Vector2.Zero, new Vector2(800, 60));
        var slider = background.gameObject.AddComponent<Slider>();
        slider.minValue = -7f;
        slider.maxValue = 7f;
        var log = new List<string>();
        slider.onValueChanged.AddListener(v => log.Add($"value {v:0.##}"));
        slider.onPointerDown.AddListener(() => log.Add("down"));
        slider.onPointerUp.AddListener(() => log.Add("up"));

        // 800 canvas units = 400 pixels from x 70 to 470; the middle is 270.
        host.Pointer.Press(270, 480);
        host.Step();
        host.Pointer.Move(470, 480);
        host.Step();
        host.Pointer.Move(600, 700); // past the end and off the slider: clamped
        host.Step();
        host.Pointer.Release();
        host.Step();

        // The press in the middle maps to -7 + 0.5 * 14 = 0, which the slider already holds, so no
        // change is logged after "down". Dragging past the end stays at 7 and raises nothing
        // again, but the release off the slider still reaches it.
        Assert.Equal(new[] { "down", "value 7", "up" }, log);
        Assert.Equal(7f, slider.value);

        log.Clear();
        // (170 - 70) / 400 = 0.25 of the way, so the value is -7 + 0.25 * 14 = -3.5.
        host.Pointer.Press(170, 480);
        host.Step();
        Assert.Equal(new[] { "down", "value -3.5" }, log);
        slider.SetValueWithoutNotify(2f);
        // The silent call has already stored 2, so this assignment is no change and the log keeps
        // its two entries.
        slider.value = 2f;
        Assert.Equal(2, log.Count);
        host.Pointer.Release();
        host.Step();
        Assert.Equal("up", log[^1]);
    }

    [Fact]
    public void Anchored_positions_keep_their_meaning_when_the_screen_changes_size()
    {
        var canvas = Canvas.Create("Canvas");
        var label = Element<Text>(canvas.transform, "Label", new Vector2(0, 600), new Vector2(400, 80));
        // The layout runs in the step; the world position is read after it.
        host.Step();
        // Scale 0.5, centre at (270, 480): canvas y 600 is 300 pixels up.
        Assert.Equal(new Vector3(270, 780, 0), label.transform.position);

        // Twice the size makes the scale 1 and moves the centre to (540, 960), so the label lands
        // at y 960 + 600 = 1560 while its anchored position stays the same.
        Screen.SetSize(1080, 1920);
        host.Step();
        Assert.Equal(new Vector2(0, 600), ((RectTransform)label.transform).anchoredPosition);
        Assert.Equal(new Vector3(540, 1560, 0), label.transform.position);

        // A bottom-left anchored element sits at the bottom left of the letterboxed canvas.
        var corner = Element<Image>(canvas.transform, "Corner", Vector2.Zero, new Vector2(100, 100));
        var rt = (RectTransform)corner.transform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        // With the pivot at the corner, the transform's position is the element's bottom left
        // point, which is what the last check reads.
        rt.pivot = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        Screen.SetSize(2160, 1920); // wider: bars left and right, scale 1
        host.Step();
        // The canvas is 1080 pixels wide on a screen of 2160, which leaves (2160 - 1080) / 2 = 540
        // on each side, so its left edge is at x 540.
        Assert.Equal(new Vector3(540, 0, 0), corner.transform.position);
    }
}
