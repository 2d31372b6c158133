/*
 * Checks the tutorials' progress, the camera slider, the floating name and the level complete
 * screen. The saved values given to GameRun choose the level and which tutorials are still open: a
 * missing "Tutorial" or "Tutorial2" key means that one has not ended. Tests then act through the
 * harness or set the interface's values directly, and let frames pass before reading animated
 * state. After a level change they wait for the reload before reading the managers again.
 */
using System.Numerics;
using System.Reflection;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;
using Torvane.MXSDK;

namespace Tidrel.Game.Tests.Screens;

public sealed class TutorialAndScreensTests
{
    [Fact]
    public void A_player_who_skips_the_first_level_without_dragging_sees_the_box_hint_again()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        run.ReleaseNext();

        (typeof(MXSDK).GetField("VideoSuccessEvent", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null) as Action)!.Invoke();
        // The success event raised by hand above makes the game skip the level; its results can be
        // read only once the next level has loaded.
        run.WaitForReload();

        Assert.Equal(1, run.Game.levelNUmber);
        // Nothing was dragged, so the first tutorial was never saved as done and its hint opens
        // again on the second level.
        Assert.False(PlayerPrefs.HasKey("Tutorial"));
        Assert.Equal("Tap to Tidrel", UIManager._instance!.gameplayUI!.tutorial_Text!.text);
        Assert.True(UIManager._instance.tutorial!.gameObject.activeSelf);
        Assert.False(CameraController._instance!.isCameraStart);
    }

    [Fact]
    public void On_the_second_level_a_drag_before_the_drawer_ends_the_tutorial_and_the_slider_frees_the_camera()
    {
        // Second level with only the first tutorial done, so the drawer tutorial is open.
        using var run = new GameRun(null, ("LevelNumber", 1), ("Tutorial", 1));
        run.WaitForLevel();
        var ui = UIManager._instance!.gameplayUI!;
        var cc = CameraController._instance!;

        // A short drag to a point in the room is enough: the key is saved although the drawer was
        // never opened.
        run.Drag(run.ReleaseNext(), new Vector3(0f, 14f, 0f), holdFrames: 2);
        Assert.True(PlayerPrefs.HasKey("Tutorial2"));
        run.Host.RunFor(3f);
        // Ending the tutorial does not free the camera by itself, even after three seconds;
        // pressing the slider does.
        Assert.False(cc.isCameraStart);

        ui.SliderPointerDownUp(true);
        Assert.True(cc.isCameraStart);
    }

    [Fact]
    public void The_slider_handle_keeps_its_round_shape_as_the_camera_moves()
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var slider = UIManager._instance!.gameplayUI!.cameraSlider!;
        var handle = slider.handleRect!;
        var before = handle.rect;
        Assert.Equal(before.width, before.height, 1);

        // Values on both sides of zero, with each size compared exactly to the starting one, so
        // that no stretching can build up over the moves.
        foreach (float x in new[] { 5f, -7f, 0.5f })
        {
            slider.value = x;
            run.Host.Step();
            Assert.Equal((before.width, before.height), (handle.rect.width, handle.rect.height));
        }
    }

    [Fact]
    public void The_tutorial_text_fades_in_and_stays_readable_until_it_is_faded_out()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var text = UIManager._instance!.gameplayUI!.tutorial_Text!;
        // The text is in position at once; only its opacity is animated, which is why the next
        // check waits.
        Assert.Equal(new Vector2(0f, 600f), text.rectTransform!.anchoredPosition);

        run.Host.RunFor(3f);
        Assert.Equal(1f, text.color.a, 2);

        UIManager._instance.gameplayUI.CloseTutorialText();
        run.Host.RunFor(0.6f);
        Assert.Equal(0f, text.color.a, 2);
    }

    [Fact]
    public void The_camera_slider_moves_the_camera_only_outside_the_tutorials()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var slider = UIManager._instance!.gameplayUI!.cameraSlider!;
        var cam = CameraController._instance!.transform;

        // With the first tutorial open the slider takes the value but the camera stays at 0.
        slider.value = 5f;
        run.Host.Step();
        Assert.Equal(0f, cam.localPosition.X);

        PlayerPrefs.SetInt("Tutorial", 1);
        // Differs from the 5 set before, so reaching 4 shows that this move was followed and not
        // the earlier one applied late.
        slider.value = 4f;
        run.Host.Step();
        Assert.Equal(4f, cam.localPosition.X, 3);
    }

    [Fact]
    public void The_slider_follows_the_camera_quietly_and_only_the_players_move_of_it_is_logged()
    {
        using var run = new GameRun(null, ("Tutorial", 1));
        run.WaitForLevel();
        var slider = UIManager._instance!.gameplayUI!.cameraSlider!;
        var cc = CameraController._instance!;
        cc.isCameraStart = true;
        // Counts plain log lines whose whole message is a number, which is the form the slider's
        // own log line has; other messages are left out.
        int Logged() => run.Log.Count(l => l.type == LogType.Log
            && float.TryParse(l.message, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _));
        int before = Logged();

        var p = cc.transform.localPosition;
        // Moves the camera evenly from 0 to 3 over 30 frames; dividing by 29 makes the last frame
        // land on exactly 3.
        for (int frame = 0; frame < 30; frame++)
        {
            cc.transform.localPosition = new Vector3(3f * frame / 29f, p.Y, p.Z);
            run.Host.Step();
        }
        Assert.Equal(3f, slider.value, 3);
        Assert.Equal(3f, cc.transform.localPosition.X, 3);
        // Following the camera must not pass for a move by the player, which would add a line
        // here.
        Assert.Equal(before, Logged());

        // Setting the value stands for the player's move: one log line in all, not one for each of
        // the ten frames.
        slider.value = -2f;
        run.Host.StepFrames(10);
        Assert.Equal(-2f, cc.transform.localPosition.X, 3);
        Assert.Equal(before + 1, Logged());
    }

    [Fact]
    public void The_floating_name_carries_a_dark_shadow_that_moves_and_fades_with_it()
    {
        using var run = new GameRun(null, ("Tutorial", 1));
        run.WaitForLevel();
        var name = UIManager._instance!.gameplayUI!.name_Text!;
        var shadow = name.transform.parent!.Find("ObjectNameShadow")!.GetComponent<Tidrel.Engine.UI.Text>()!;
        Assert.True(shadow.transform.GetSiblingIndex() < name.transform.GetSiblingIndex()); // drawn first, so behind

        run.ReleaseNext();
        run.Host.RunFor(0.5f);
        Assert.Equal(run.Objects.levelProps[0].name[0], shadow.text);
        Assert.Equal(1f, name.color.a, 2);
        Assert.True(shadow.color.a > 0.5f && shadow.color.r < 0.2f, $"shadow colour {shadow.color}");
        // Measured while the name is floating, so a small offset shows that the shadow travels
        // with it: below it and less than 12 units away.
        var offset = shadow.rectTransform!.anchoredPosition - name.rectTransform!.anchoredPosition;
        Assert.True(offset.Y < 0f && offset.Length() < 12f, $"shadow offset {offset}");

        run.Host.RunFor(1.5f);
        Assert.Equal(0f, name.color.a, 2);
        Assert.Equal(0f, shadow.color.a, 2);
    }

    [Fact]
    public void The_counters_read_placed_and_total_and_the_level_complete_screen_shows_the_level_number()
    {
        // The play order repeats room 0, so the next level exists, and the single object lets one
        // placement finish the level.
        using var content = new TestContent().PlayOrder(0, 0, 0, 0, 0).KeepObjects(0, 1);
        using var run = new GameRun(content, ("LevelNumber", 0), ("FakeLevelNumber", 6), ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var ui = UIManager._instance!;
        // The label called wrongPlacementText shows the total number of objects, here 1, and not a
        // count of wrong placements.
        Assert.Equal(("0", "1"), (ui.gameplayUI!.correctPlacementText!.text, ui.gameplayUI.wrongPlacementText!.text));

        var book = run.ReleaseNext();
        run.Host.RunFor(1.2f);
        run.DragOnto(book, run.CorrectCell(book));
        Assert.Equal("1", ui.gameplayUI.correctPlacementText.text);
        run.Host.RunFor(3.1f);

        var screen = ui.gameoverUI!;
        Assert.True(screen.gameObject.activeSelf);
        // The screen shows the saved number 6, not the play order index, which is 0 here.
        Assert.Equal("Lvl 6", screen.levelNumber_text!.text);
        // The parts appear in turn: the tag is full-sized while the next button is still growing,
        // and 0.9 s later the button and the title are too.
        run.Host.RunFor(0.2f);
        Assert.Equal(Vector3.One, screen.completedTag!.transform.localScale);
        Assert.True(screen.nextbutton!.transform.localScale.X < 1f);
        run.Host.RunFor(0.9f);
        Assert.Equal(Vector3.One, screen.nextbutton.transform.localScale);
        Assert.Equal(Vector3.One, screen.congratulationTitle!.transform.localScale);

        var next = screen.nextbutton.transform.position;
        // Kept from before the tap, so that WaitForReload has the old manager to compare with.
        var before = run.Game;
        run.Tap(new Vector2(next.X, next.Y));
        run.WaitForReload(before);
        // Going on raises both numbers by one: the index from 0 to 1 and the shown number from 6
        // to 7.
        Assert.Equal((1, 7), (run.Game.levelNUmber, run.Game.fakeLevelNumber));
    }
}
