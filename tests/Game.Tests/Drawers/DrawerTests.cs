/*
 * Checks how DrawerScript pieces open, close and show their inside, first on bare pieces in a
 * HeadlessHost and then in the second level of the real game. Piece builds a configured object and
 * Tap sends it the mouse message directly, so those tests need no camera or pointer. A tap only
 * starts a movement: the tests run the host for a little over a second before they read the final
 * pose. The last test taps through the pointer and follows the drawer hint from its text to the
 * freed camera.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Drawers;

public sealed class DrawerTests
{
    private static DrawerScript Piece(bool withInside, Action<DrawerScript> setup, Vector3 position = default, Vector3 euler = default)
    {
        // The instance is static and could be left over from a game run earlier in the same
        // process, so it is cleared before the piece starts.
        GameManager._instance = null;
        // Created inactive and activated last, so that the pose, the fields from setup and the
        // child are all in place when the component wakes up.
        var go = new GameObject("Piece", false);
        go.transform.position = position;
        go.transform.localEulerAngles = euler;
        var piece = go.AddComponent<DrawerScript>();
        setup(piece);
        if (withInside) new GameObject("Inside").transform.SetParent(go.transform, false);
        go.SetActive(true);
        return piece;
    }

    private static void Tap(DrawerScript piece) => piece.SendMessage("OnMouseUpAsButton");

    [Fact]
    public void A_drawer_sliding_on_negative_Y_opens_to_the_negated_value_and_closes_back_to_where_it_opened()
    {
        using var host = new HeadlessHost();
        // The open position is an absolute coordinate, not a distance: moveValue 3 with
        // isNegativeValue gives Y = -3, not 2 - 3 = -1. X and Z keep their values.
        var piece = Piece(true, p => { p.isMove = true; p._direction = DrawerScript.DirectiontoOpen.Y; p.moveValue = 3f; p.isNegativeValue = true; },
            new Vector3(1f, 2f, 5f));
        host.Step();
        var inside = piece.transform.GetChild(0).gameObject;
        Assert.False(inside.activeSelf);

        Tap(piece);
        Assert.True(piece.activeState);
        Assert.True(inside.activeSelf);
        host.RunFor(1.05f);
        Assert.Equal(new Vector3(1f, -3f, 5f), piece.transform.position);

        Tap(piece);
        Assert.False(piece.activeState);
        // Halfway through closing the inside must still be visible; it may be hidden only when the
        // movement is over, which the check after 1.1 seconds in all confirms.
        host.RunFor(0.5f);
        Assert.True(inside.activeSelf);
        host.RunFor(0.6f);
        Assert.Equal(new Vector3(1f, 2f, 5f), piece.transform.position);
        Assert.False(inside.activeSelf);
    }

    [Fact]
    public void A_door_turns_open_and_back_to_its_closed_rotation()
    {
        using var host = new HeadlessHost();
        // rotateAngle is the final rotation and is not added to the current one: the door goes
        // from 90 to 190 degrees, not to 280. Closing returns to the 90 kept in startRotateAngle.
        var piece = Piece(true, p => { p.isRotate = true; p.rotateAngle = new Vector3(0f, 190f, 0f); }, euler: new Vector3(0f, 90f, 0f));
        host.Step();

        Tap(piece);
        host.RunFor(1.05f);
        Assert.Equal(190f, piece.transform.localEulerAngles.Y, 1);
        Assert.Equal(new Vector3(0f, 90f, 0f), piece.startRotateAngle);

        Tap(piece);
        host.RunFor(1.05f);
        Assert.Equal(90f, piece.transform.localEulerAngles.Y, 1);
        Assert.False(piece.transform.GetChild(0).gameObject.activeSelf);
    }

    [Fact]
    public void A_piece_without_children_opens_and_closes_and_a_lid_opens_once_and_stays_open()
    {
        using var host = new HeadlessHost();
        // A negative moveValue without isNegativeValue is used as it stands, so the drawer opens
        // to Z = -2.
        var drawer = Piece(false, p => { p.isMove = true; p._direction = DrawerScript.DirectiontoOpen.Z; p.moveValue = -2f; });
        var lid = Piece(false, p => { p.onlyRotateDown = true; p.rotateAngle = new Vector3(100f, 0f, 0f); });
        host.Step();

        Tap(drawer);
        Tap(lid);
        host.RunFor(1.05f);
        Assert.Equal(-2f, drawer.transform.position.Z, 3);
        Tap(drawer);
        // The second tap closes the drawer but must not affect the lid, because onlyRotateDown
        // pieces have no way back.
        Tap(lid);
        host.RunFor(1.05f);
        Assert.Equal(0f, drawer.transform.position.Z, 3);
        Assert.True(lid.activeState);
        // Compares whole rotations, since an X angle above 90 degrees can be read back as other
        // Euler angles: (100, 0, 0) is the same rotation as (80, 180, 180).
        Assert.True(Rotation.Angle(Rotation.Euler(100f, 0f, 0f), lid.transform.localRotation) < 0.5f);
    }

    [Fact]
    public void Opening_again_while_the_drawer_closes_keeps_its_inside_shown()
    {
        using var host = new HeadlessHost();
        var piece = Piece(true, p => { p.isMove = true; p._direction = DrawerScript.DirectiontoOpen.X; p.moveValue = 4f; });
        host.Step();
        Tap(piece);
        host.RunFor(1.05f);
        Tap(piece);
        // Stops in the middle of closing. The following 1.2 seconds run past the moment when that
        // close would have ended, so a leftover hide step would switch the inside off and be
        // noticed.
        host.RunFor(0.3f);

        Tap(piece);
        host.RunFor(1.2f);

        Assert.True(piece.activeState);
        Assert.True(piece.transform.GetChild(0).gameObject.activeSelf);
        Assert.Equal(4f, piece.transform.position.X, 3);
    }

    /// <summary>
    /// The hint must run the same way whether or not the box was tapped before the drawer.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_drawer_tap_of_the_second_level_shows_the_dishes_hint_once_and_then_frees_the_camera(bool boxFirst)
    {
        using var run = new GameRun(null, ("LevelNumber", 1), ("Tutorial", 1));
        run.WaitForLevel();
        if (boxFirst) run.ReleaseNext();
        var drawer = GameObject.FindObjectsOfType<DrawerScript>().First(d => d.isMove && d.transform.Find("HintDrawer") is not null);
        var text = UIManager._instance!.gameplayUI!.tutorial_Text!;
        var hand = UIManager._instance.tutorial!.gameObject;
        var cc = CameraController._instance!;
        if (boxFirst) Assert.Equal("Tap on Drawer to Open", text.text);

        run.Tap(GameDriver.Screen(drawer.GetComponent<Collider>()!.bounds.center));
        Assert.Equal("Let's put the Dishes in the Drawer", text.text);
        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial2", 0));
        // The hint is followed in steps: after about 1.7 seconds the hand is shown and the camera
        // locked, by 2.2 both have changed, and by 2.8 the text has faded out.
        run.Host.RunFor(1.7f);
        Assert.True(hand.activeSelf);
        Assert.False(cc.isCameraStart);
        run.Host.RunFor(0.5f);
        Assert.False(hand.activeSelf);
        Assert.True(cc.isCameraStart);
        run.Host.RunFor(0.6f);
        Assert.Equal(0f, text.color.a, 2);

        // Once only: closing the drawer again (and tapping the box) shows no hint.
        run.Tap(GameDriver.Screen(drawer.GetComponent<Collider>()!.bounds.center));
        // When the box was not tapped at the start, its first tap comes here and must not bring
        // the hint back either.
        if (!boxFirst) run.ReleaseNext();
        run.Host.RunFor(0.2f);
        Assert.False(hand.activeSelf);
        // Confirms that the second tap did reach the drawer and close it, so the missing hint is
        // not just a missed tap.
        Assert.False(drawer.activeState);
        Assert.Equal(0f, text.color.a, 2);
    }
}
