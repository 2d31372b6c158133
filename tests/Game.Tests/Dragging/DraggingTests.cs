/*
 * Plays drags through the headless game and checks what they change: tutorial preferences, the
 * camera lock, where a held object is drawn and where a failed drop ends. Each test starts a
 * GameRun with chosen preferences, waits for the level and taps the box through ReleaseNext to get
 * an object. It then moves the pointer, either with the GameDriver helpers or by hand. The game's
 * managers are reached through static instances that exist only once the scene runs, so
 * WaitForLevel has to come first.
 */
using System.Numerics;
using System.Reflection;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Dragging;

public sealed class DraggingTests
{
    /// <summary>
    /// Seeds both tutorial keys with 1, the value a finished tutorial writes, so that a run starts
    /// with the tutorials behind it.
    /// </summary>
    private static readonly (string, int)[] TutorialsDone = { ("Tutorial", 1), ("Tutorial2", 1) };

    [Fact]
    public void The_first_drag_of_the_first_level_ends_its_tutorial_and_frees_the_camera()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var cc = CameraController._instance!;
        Assert.False(cc.isCameraStart);
        var book = run.ReleaseNext();
        Assert.True(UIManager._instance!.tutorial!.gameObject.activeSelf);

        run.Drag(book, new Vector3(0f, 14f, 0f), holdFrames: 2);

        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial", 0));
        Assert.False(PlayerPrefs.HasKey("Tutorial2"));
        Assert.True(cc.isCameraStart);
        Assert.False(UIManager._instance.tutorial.gameObject.activeSelf);
    }

    [Fact]
    public void The_first_drag_of_the_second_level_ends_its_tutorial_but_leaves_the_camera_locked()
    {
        // LevelNumber counts from 0, so 1 is the second level. The first level's tutorial is
        // marked as done, which leaves only Tutorial2 to be written.
        using var run = new GameRun(null, ("LevelNumber", 1), ("Tutorial", 1));
        run.WaitForLevel();
        var cc = CameraController._instance!;
        Assert.False(cc.isCameraStart);

        run.Drag(run.ReleaseNext(), new Vector3(0f, 14f, 0f), holdFrames: 2);

        Assert.Equal(1, PlayerPrefs.GetInt("Tutorial2", 0));
        Assert.False(cc.isCameraStart);
        Assert.False(UIManager._instance!.tutorial!.gameObject.activeSelf);
    }

    [Fact]
    public void A_drag_on_a_later_level_leaves_the_tutorial_preferences_alone()
    {
        // Neither tutorial key is seeded, so HasKey would reveal a write made by the drag.
        using var run = new GameRun(null, ("LevelNumber", 3));
        run.WaitForLevel();
        run.Drag(run.ReleaseNext(), new Vector3(0f, 14f, 0f), holdFrames: 2);
        Assert.False(PlayerPrefs.HasKey("Tutorial"));
        Assert.False(PlayerPrefs.HasKey("Tutorial2"));
    }

    [Fact]
    public void The_held_object_is_drawn_200_pixels_above_the_pointer_one_unit_in_front_of_the_camera()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var drag = book.GetComponent<DragMove>()!;
        var press = GameDriver.Screen(book.GetComponent<BoxCollider>()!.bounds.center);
        // The object keeps this screen offset between its origin and the pressed point while it is
        // held. With an origin 30 pixels below the press, grab.Y is -30 and the object is expected
        // at 1750 - 30 + 200 = 1920.
        var grab = GameDriver.Screen(book.transform.position) - press;

        run.Host.Pointer.Press(press);
        run.Host.Step();
        var pointer = new Vector2(300f, 1750f);
        run.Host.Pointer.Move(pointer);
        run.Host.StepFrames(2);

        var cam = Camera.main!;
        var seen = cam.WorldToScreenPoint(book.transform.position);
        Assert.Equal(pointer.X + grab.X, seen.X, 1);
        Assert.Equal(pointer.Y + grab.Y + 200f, seen.Y, 1);
        Assert.Equal(1f, seen.Z, 3);
        Assert.True(run.Game.RayDowntoObjectCamera);

        // A second press while the drag goes on does not start it again.
        var before = drag.newposition - drag.position;
        run.Host.Pointer.Move(pointer + new Vector2(40f, -30f));
        // The pointer is already down, so the non-public handler is called by reflection. The
        // pointer was moved just before, so a drag that started over would do so from another
        // point.
        typeof(DragMove).GetMethod("OnMouseDown", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(drag, null);
        run.Host.Step();
        Assert.Equal(before, drag.newposition - drag.position);
        run.Host.Pointer.Release();
        run.Host.Step();
        Assert.False(run.Game.RayDowntoObjectCamera);
    }

    [Fact]
    public void An_object_dropped_on_another_object_or_on_nothing_goes_back_where_it_was_picked_up()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        // The book is placed correctly first: it becomes the obstacle for the plant and accounts
        // for the single perfect placement checked at the end.
        run.DragOnto(book, run.CorrectCell(book));
        run.Host.RunFor(1.2f);
        var plant = run.ReleaseNext();
        // Lets the released plant come to rest. The later comparisons are exact, so a start point
        // taken in mid-movement would fail them.
        run.Host.RunFor(1f);
        var start = plant.transform.position;

        run.Drag(plant, book.GetComponent<BoxCollider>()!.bounds.center);
        // Shows that the drop really met the book and not a cell, so the return is tested for the
        // intended reason.
        Assert.Equal("Object", plant.GetComponent<RayHit>()!.HitTagName);
        Assert.Equal(start, plant.transform.position);
        Assert.Null(plant.transform.parent);

        // Released over empty space: handled by the object that was pressed, which goes back as well.
        run.Drag(plant, new Vector3(0f, 40f, 4f));
        Assert.Equal(start, plant.transform.position);
        Assert.Null(plant.transform.parent);
        Assert.True(plant.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(1, run.Game.perfectPlacedCount);
    }
}
