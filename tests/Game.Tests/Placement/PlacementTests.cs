/*
 * Checks what happens when a dragged object is let go: snapping to a cell, the perfect and wrong
 * counts, the way back from empty space, the turning on walls and the end of the level. Each test
 * releases objects from the box, drags them with the scripted pointer and compares GridManager's
 * judgement with GameManager's counts. Contact is judged while the object is held, but counting
 * waits for the release, so several tests drag with release: false, look, and only then let go and
 * step one frame.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Placement;

public sealed class PlacementTests
{
    /// <summary>
    /// Keeps both tutorials closed, so drags and releases run without their hints.
    /// </summary>
    private static readonly (string, int)[] TutorialsDone = { ("Tutorial", 1), ("Tutorial2", 1) };

    [Fact]
    public void A_perfect_placement_snaps_counts_and_is_withdrawn_while_the_object_is_held_again()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var judge = book.GetComponent<GridManager>()!;
        // The checker parts exist to judge contact and must stay undrawn.
        Assert.All(book.GetComponentsInChildren<ObjectGrid>(), p => Assert.False(p.GetComponent<MeshRenderer>()!.enabled));
        var cell = run.CorrectCell(book);

        run.DragOnto(book, cell);
        Assert.True(judge.isperfectPlaced);
        Assert.Equal(1, run.Game.perfectPlacedCount);
        // Snapping makes the cell the object's parent and gives it exactly the cell's position, so
        // the comparison needs no tolerance.
        Assert.Same(cell.transform, book.transform.parent);
        Assert.Equal(cell.transform.position, book.transform.position);
        Assert.Equal(1, run.Sounds.Count("sparkle"));

        // Picking it up withdraws the count at once; putting it back counts it and sparkles again.
        run.Host.RunFor(1.2f);
        // Held over its own cell, the object is valid again but no longer perfect: validity
        // follows contact, while the perfect state and its count need a release.
        run.Drag(book, ScriptedPlayer.AimPoint(cell, book.transform)!.Value, holdFrames: 10, release: false);
        Assert.Equal(0, run.Game.perfectPlacedCount);
        Assert.False(judge.isperfectPlaced);
        Assert.True(judge.isValidPlace);
        run.Host.Pointer.Release();
        run.Host.Step();
        Assert.Equal(1, run.Game.perfectPlacedCount);
        Assert.Equal(2, run.Sounds.Count("sparkle"));
    }

    [Fact]
    public void A_placed_object_let_go_over_empty_space_goes_back_and_keeps_the_judgement_of_its_place()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var judge = book.GetComponent<GridManager>()!;
        var cell = run.CorrectCell(book);
        run.DragOnto(book, cell);
        Assert.Equal(1, run.Game.perfectPlacedCount);
        run.Host.RunFor(1.2f);

        // High above the room nothing is under the drag point.
        run.Drag(book, cell.transform.position + new Vector3(0f, 60f, 0f));
        // The object returns to its last cell and is counted there again, so the count goes from 1
        // to 0 while it is held and back to 1, with no wrong placement added.
        Assert.Same(cell.transform, book.transform.parent);
        Assert.Equal(cell.transform.position, book.transform.position);
        Assert.Equal((1, 0), (run.Game.perfectPlacedCount, run.Game.wrongPlacedCount));
        Assert.True(judge.isperfectPlaced);
        Assert.False(judge.IsWrongPlaced);
        run.Host.RunFor(1.2f);
        // The outline sits on the body, child 0: green on a correct place, red on a wrong one.
        Assert.Equal(Color.green, book.transform.GetChild(0).GetComponent<Outline>()!.OutlineColor);
        Assert.Equal("1", UIManager._instance!.gameplayUI!.correctPlacementText!.text);
    }

    [Fact]
    public void A_wrong_place_is_counted_once_however_often_the_object_is_put_there()
    {
        using var run = new GameRun(null, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var wrong = run.WrongCell(book);

        run.DragOnto(book, wrong);
        Assert.Equal((0, 1), (run.Game.perfectPlacedCount, run.Game.wrongPlacedCount));
        Assert.Same(wrong.transform, book.transform.parent);
        run.Host.RunFor(1.2f);
        // The second drop on the same wrong cell must leave the count at 1, not raise it to 2.
        run.DragOnto(book, wrong);
        Assert.Equal((0, 1), (run.Game.perfectPlacedCount, run.Game.wrongPlacedCount));
        Assert.Equal(Color.red, book.transform.GetChild(0).GetComponent<Outline>()!.OutlineColor);
    }

    [Fact]
    public void A_cell_whose_tag_the_object_ignores_never_attracts_it_even_when_it_is_a_correct_place()
    {
        // The ignored entry "Shelf" is only a part of the cell's tag "PlacedGrid_Shelf", so this
        // also shows that a partial match is enough to ignore a cell.
        using var content = new TestContent().SetField("rooms/room0.json", "r0_book", "GridManager", "ignorePlaceTags", new JsonArray("Shelf"));
        using var run = new GameRun(content, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        var cell = run.CorrectCell(book);
        // Guards the setup: with another tag on the cell the test would prove nothing.
        Assert.Equal("PlacedGrid_Shelf", cell.tag);

        run.Drag(book, ScriptedPlayer.AimPoint(cell, book.transform)!.Value, release: false);
        Assert.False(book.GetComponent<GridManager>()!.isOnGrid);
        Assert.NotSame(cell.transform, book.transform.parent);
        run.Host.Pointer.Release();
        run.Host.Step();

        Assert.Equal(0, run.Game.perfectPlacedCount);
        // The book has never had a place to go back to, so after the release it stays without a
        // parent.
        Assert.Null(book.transform.parent);
    }

    [Fact]
    public void Completion_is_tested_only_at_a_release_and_ends_the_level_three_seconds_later()
    {
        // With one object in the room, its release from the box already meets the condition that
        // all objects are out, and only the placement is left to decide completion.
        using var content = new TestContent().KeepObjects(0, 1);
        using var run = new GameRun(content, TutorialsDone);
        run.WaitForLevel();
        var book = run.ReleaseNext();
        run.Host.RunFor(1.2f);
        Assert.True(run.Game.allObjectSpawned);
        var ui = UIManager._instance!;

        // Held over the correct cell the object is valid, yet nothing is counted and the gameplay
        // screen stays up.
        run.Drag(book, ScriptedPlayer.AimPoint(run.CorrectCell(book), book.transform)!.Value, release: false);
        Assert.True(book.GetComponent<GridManager>()!.isValidPlace);
        Assert.Equal(0, run.Game.perfectPlacedCount);
        Assert.True(ui.gameplayUI!.gameObject.activeSelf);

        run.Host.Pointer.Release();
        run.Host.Step();
        Assert.Equal(1, run.Game.perfectPlacedCount);
        // The frame of the release hides the gameplay screen, stops the camera control and plays
        // the click; the level complete screen comes later.
        Assert.False(ui.gameplayUI.gameObject.activeSelf);
        Assert.False(CameraController._instance!.isCameraStart);
        Assert.Equal(1, run.Sounds.Count("camera_click"));
        // The two waits enclose the three-second delay: not yet shown at 2.9 s, shown at 3.1 s.
        run.Host.RunFor(2.9f);
        Assert.False(ui.gameoverUI!.gameObject.activeSelf);
        run.Host.RunFor(0.2f);
        Assert.True(ui.gameoverUI.gameObject.activeSelf);
        Assert.Equal(35f, Camera.main!.orthographicSize, 1);
        Assert.Equal(new Vector3(0f, 0.1f, 0f), run.Objects.levels[0].transform.position);
        Assert.Equal("Lvl 1", ui.gameoverUI.levelNumber_text!.text);
    }

    [Fact]
    public void A_release_that_leaves_the_level_unfinished_after_the_last_object_shows_the_skip_button()
    {
        // Two objects are needed: one to show that a release with the box still filled brings no
        // skip button, one to empty the box.
        using var content = new TestContent().KeepObjects(0, 2);
        using var run = new GameRun(content, TutorialsDone);
        run.WaitForLevel();
        var skip = UIManager._instance!.gameplayUI!.skipButton!.transform;
        var book = run.ReleaseNext();
        run.DragOnto(book, run.CorrectCell(book));
        // The button is hidden by a zero scale, not by switching it off, so the scale is what to
        // test.
        Assert.Equal(Vector3.Zero, skip.localScale);

        var plant = run.ReleaseNext();
        run.Host.RunFor(1.2f);
        // A wrong cell on purpose: all objects are out but the level is not complete, which is the
        // case that brings up the button.
        run.DragOnto(plant, run.WrongCell(plant));
        run.Host.RunFor(1.1f);

        Assert.Equal(Vector3.One, skip.localScale);
        Assert.False(UIManager._instance.gameoverUI!.gameObject.activeSelf);
    }

    [Fact]
    public void Vertical_and_right_wall_places_turn_an_object_that_takes_their_orientation()
    {
        // Starts at position 2 of the play order, whose third object is the one that turns; the
        // two before it must be placed first to get it out of the box.
        using var run = new GameRun(null, ("LevelNumber", 2), ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var pillow = run.ReleaseNext();
        run.DragOnto(pillow, run.CorrectCell(pillow));
        run.Host.RunFor(1.2f);
        // Arguments are evaluated from left to right, so ReleaseNext has already made the new
        // object the active one when CorrectCell reads it. Swapping them would look up the cell of
        // the previous object.
        run.DragOnto(run.ReleaseNext(), run.CorrectCell(run.Objects.activeObject!));
        run.Host.RunFor(1.2f);
        var frame = run.ReleaseNext();
        // Objects of the scene serve as the reference orientations, so the test holds no angles of
        // its own.
        var flat = GameObject.Find("Flat")!.transform.rotation;
        var easel = GameObject.Find("Easel")!.transform.rotation;

        // A cell whose identifier has "Vertical" but not "PlacedGrid" gives the ordinary orientation.
        var odd = new GameObject("OddCell");
        odd.AddComponent<PropGrid>().gridID = "Vertical_Display";
        var box = odd.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        odd.transform.position = new Vector3(0f, 14f, -2f);
        run.Drag(frame, odd.transform.position, release: false);
        // Rotations are compared by the angle between them, with half a degree allowed, rather
        // than by exact components.
        Assert.True(Rotation.Angle(easel, frame.transform.rotation) < 0.5f);
        run.Host.Pointer.Release();
        run.Host.Step();
        // Removed before the next drag, so that the made-up cell cannot attract the frame in place
        // of the correct one.
        EngineObject.Destroy(odd);
        run.Host.RunFor(1.2f);

        run.DragOnto(frame, run.CorrectCell(frame));
        Assert.True(Rotation.Angle(flat, frame.transform.rotation) < 0.5f);
        Assert.True(frame.GetComponent<GridManager>()!.isperfectPlaced);
    }
}
