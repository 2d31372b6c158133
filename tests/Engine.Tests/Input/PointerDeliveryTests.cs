/*
 * Feeds scripted pointer input to a headless host and checks both the polled button state and the
 * OnMouse callbacks on colliders. The constructor sets up a camera whose scale makes pixel
 * positions easy to relate to world positions. Tests place objects with Target, queue presses,
 * moves and releases on host.Pointer, and step the host to have them processed. xUnit builds a new
 * instance for each test, so host and camera are not shared between tests.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Input;

public sealed class PointerDeliveryTests : IDisposable
{
    private readonly HeadlessHost host = new(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 1000, ScreenHeight = 1000 });

    public PointerDeliveryTests()
    {
        // Orthographic camera looking along +z: 1 world unit = 100 pixels, world (0, 0) at pixel (500, 500).
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        cam.orthographic = true;
        // This is half the visible height: 10 world units over 1000 pixels give the 100 pixels per
        // unit that the tests count on.
        cam.orthographicSize = 5f;
    }

    public void Dispose() => host.Dispose();

    private sealed class PointerLog : MonoBehaviour
    {
        public readonly List<string> Events = new();

        protected override void OnMouseDown() => Events.Add("Down");
        protected override void OnMouseDrag() => Events.Add("Drag");
        protected override void OnMouseUp() => Events.Add("Up");
        protected override void OnMouseUpAsButton() => Events.Add("UpAsButton");
    }

    private static PointerLog Target(string name, Vector3 at, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().isTrigger = trigger;
        return go.AddComponent<PointerLog>();
    }

    [Fact]
    public void Button_state_is_down_held_and_up_on_separate_frames_even_when_given_between_two_frames()
    {
        var seen = new List<string>();
        host.Pointer.Press(100, 200);
        // Press and release are both queued before any frame runs. They must still be spread over
        // two frames, each with its own position, or code polling once per frame would miss the
        // click.
        host.Pointer.Release(300, 400);
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            // The Engine prefix is needed because plain Input would resolve to this test
            // namespace.
            seen.Add($"{Engine.Input.GetMouseButtonDown(0)} {Engine.Input.GetMouseButton(0)} {Engine.Input.GetMouseButtonUp(0)} {Engine.Input.mousePosition.X}");
        }
        Assert.Equal(new[] { "True True False 100", "False False True 300", "False False False 300" }, seen);
    }

    [Fact]
    public void Release_goes_to_the_pressed_object_wherever_the_pointer_is_but_the_tap_only_over_the_same_collider()
    {
        var a = Target("A", Vector3.Zero);
        var b = Target("B", new Vector3(3, 0, 0));

        host.Pointer.Press(500, 500);
        host.Step();
        // B's unit box covers pixels 750 to 850 in x, while A's ends at 550.
        host.Pointer.Move(800, 500); // over B
        host.Step();
        host.Pointer.Release();
        host.Step();

        // The frame of the press gives no Drag, and UpAsButton is missing because the release
        // happened over B.
        Assert.Equal(new[] { "Down", "Drag", "Up" }, a.Events);
        Assert.Empty(b.Events);

        a.Events.Clear();
        // Ten pixels off centre is 0.1 unit, still within A's half-width of 0.5.
        host.Tap(510, 490);
        Assert.Equal(new[] { "Down", "Up", "UpAsButton" }, a.Events);
    }

    [Fact]
    public void The_press_goes_to_the_nearest_collider_and_the_release_to_it_even_after_its_collider_is_switched_off()
    {
        var front = Target("Front", new Vector3(0, 0, -1));
        var back = Target("Back", new Vector3(0, 0, 2));
        host.Pointer.Press(500, 500);
        host.Step();
        // With its collider off, Front can no longer be found under the pointer, so Up has to come
        // from the remembered press and UpAsButton is left out.
        front.GetComponent<BoxCollider>()!.enabled = false;
        host.Pointer.Release();
        host.Step();
        Assert.Equal(new[] { "Down", "Up" }, front.Events);
        Assert.Empty(back.Events);
    }

    [Fact]
    public void Triggers_that_do_not_listen_for_the_pointer_let_it_through()
    {
        var cell = new GameObject("Cell");
        // At z = -2 the cell lies between the camera and the object, so the ray meets it first.
        cell.transform.position = new Vector3(0, 0, -2);
        cell.AddComponent<BoxCollider>().isTrigger = true;
        var obj = Target("Object", Vector3.Zero);
        host.Tap(500, 500);
        Assert.Equal(new[] { "Down", "Up", "UpAsButton" }, obj.Events);
    }
}
