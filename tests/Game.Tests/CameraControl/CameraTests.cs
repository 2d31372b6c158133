/*
 * Drives the camera through a simulated pointer in a running game and checks how far and how fast
 * it moves, when it is locked, which background colour it takes and when the idle hint appears.
 * Each test starts its own GameRun and waits for the level before it touches the camera. Swipe
 * does the press, move, hold and release for the swipe tests.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.CameraControl;

public sealed class CameraTests
{
    private static readonly (string, int)[] TutorialsDone = { ("Tutorial", 1), ("Tutorial2", 1) };

    /// <summary>
    /// The orthographic size is half the visible height in units: a size of 10 on 1920 pixels gives
    /// 96 pixels per unit. Needs a main camera, so read it after the level has loaded.
    /// </summary>
    private static float PixelsPerUnit => Screen.height / (2f * Tidrel.Engine.Camera.main!.orthographicSize);

    // Presses on the wall, moves the pointer by dx pixels and holds it there; answers the camera's X frame by frame.
    private static List<float> Swipe(GameRun run, float dx, int frames)
    {
        var cam = CameraController._instance!.transform;
        var start = new Vector2(540f, 1450f);
        run.Host.Pointer.Press(start);
        // Lets the game see the press at the start point before the pointer moves.
        run.Host.Step();
        run.Host.Pointer.Move(start + new Vector2(dx, 0f));
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            run.Host.Step();
            xs.Add(cam.localPosition.X);
        }
        // Released and stepped so that the next Swipe begins with the pointer up; this last frame
        // is not in the list.
        run.Host.Pointer.Release();
        run.Host.Step();
        return xs;
    }

    [Fact]
    public void A_swipe_moves_the_camera_against_the_pointer_at_30_units_a_second_until_the_start_point_is_back_within_1_unit()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        Assert.True(CameraController._instance!.isCameraStart);

        // The pointer goes 2 units to the left, so the camera should go right, towards positive X.
        var xs = Swipe(run, -2f * PixelsPerUnit, 30);

        // 0.5 units in a frame is 30 units a second at 60 frames a second.
        Assert.Equal(0.5f, xs[1] - xs[0], 3);
        float moved = xs[^1];
        // A 2-unit swipe that stops within 1 unit of the start point moves about 1 unit; the range
        // leaves one 0.5 step either way.
        Assert.InRange(moved, 0.5f, 1.5f);
        // Equal values ten frames from the end and at the end show that the camera has come to
        // rest.
        Assert.Equal(xs[^1], xs[^10]);
        Assert.All(Swipe(run, 0f, 20), x => Assert.Equal(moved, x));
    }

    [Fact]
    public void The_camera_stays_near_its_swipe_limits()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        for (int i = 0; i < 4; i++) Swipe(run, -450f, 60);
        // The band is one 0.5 step wide, plus a little for rounding.
        Assert.InRange(CameraController._instance!.transform.localPosition.X, 7f, 7.51f);
    }

    [Fact]
    public void On_the_first_level_the_camera_is_locked_until_the_first_drag()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var cam = CameraController._instance!;
        Assert.Equal(0f, Swipe(run, -200f, 30)[^1]);

        var book = run.ReleaseNext();
        run.Drag(book, new Vector3(0f, 14f, 0f), holdFrames: 2);
        run.Host.RunFor(1.2f);

        // The same swipe gave exactly 0 before the drag.
        Assert.True(Swipe(run, -200f, 30)[^1] > 1f);
        Assert.True(cam.isCameraStart);
    }

    [Fact]
    public void Holding_an_object_at_the_right_edge_scrolls_the_camera_right()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var cam = CameraController._instance!.transform;
        var press = GameDriver.Screen(book.GetComponent<BoxCollider>()!.bounds.center);
        run.Host.Pointer.Press(press);
        run.Host.Step();
        run.Host.Pointer.Move(Screen.width - 50f, 900f);
        // Two frames let the scrolling begin before the start value is taken.
        run.Host.StepFrames(2);
        float x0 = cam.localPosition.X;
        run.Host.RunFor(0.2f);

        // 20 units a second for 0.2 seconds is 4 units, compared to one decimal.
        Assert.Equal(20f * 0.2f, cam.localPosition.X - x0, 1);
        run.Host.Pointer.Release();
        run.Host.Step();
    }

    [Fact]
    public void The_background_colour_follows_the_object_set_not_the_play_position()
    {
        // Puts object set 3 at play position 0, so a lookup by position would take colour 0
        // instead of 3.
        using var content = new TestContent().PlayOrder(3, 0);
        using var run = new GameRun(content, TutorialsDone);
        run.WaitForLevel();
        Assert.Equal(CameraController._instance!.color_Codes[3], Tidrel.Engine.Camera.main!.backgroundColor);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_10_idle_seconds_the_hint_shows_only_when_enabled(bool enabled)
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        CameraController._instance!.tutorialcanStart = enabled;
        var hand = UIManager._instance!.tutorial!;

        // 9.5 and then 10.5 seconds enclose the ten-second mark; before it the hint stays hidden
        // in both cases.
        run.Host.RunFor(9.5f);
        Assert.False(hand.gameObject.activeSelf);
        run.Host.RunFor(1f);
        Assert.Equal(enabled, hand.gameObject.activeSelf);
    }
}
