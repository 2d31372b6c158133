/*
 * Checks how the game moves between levels: first start, completion, next, skip, rewarded video,
 * and stored values outside their range. Two preferences carry the state: LevelNumber is the
 * position in the play order, counted from 0, and FakeLevelNumber is a base that is added to it to
 * give the level number shown. The base stays the same within a pass and changes only when the
 * order wraps. Each level change reloads the scene and creates a new GameManager, so tests read
 * values again through GameRun after WaitForReload.
 */
using System.Reflection;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;
using Torvane.MXSDK;

namespace Tidrel.Game.Tests.Level;

public sealed class LevelFlowTests
{
    /// <summary>
    /// An event can't be raised from outside its class, so this reads the private static field
    /// behind it and invokes the delegate. With no subscriber the field is null and nothing
    /// happens. A missing field throws, because otherwise tests that expect no reaction would pass
    /// without testing anything.
    /// </summary>
    private static void Raise(string sdkEvent)
    {
        var field = typeof(MXSDK).GetField(sdkEvent, BindingFlags.NonPublic | BindingFlags.Static)
            ?? throw new InvalidOperationException($"MXSDK has no event field {sdkEvent}");
        (field.GetValue(null) as Action)?.Invoke();
    }

    private static void CompleteLevel(GameRun run)
    {
        // Kept from before the play-through, because WaitForReload recognises the reload by a
        // manager that is a different object from this one.
        var level = run.Game;
        var player = ScriptedPlayer.Begin(levels: 1);
        Assert.True(run.Host.RunUntil(() => player.Finished, 60 * 90), "the level was not completed");
        // The player also counts as finished when it gave up, so its failure is checked separately
        // and used as the message.
        Assert.True(player.Failure is null, player.Failure);
        EngineObject.Destroy(player.gameObject);
        run.WaitForReload(level);
    }

    [Fact]
    public void A_first_run_creates_the_level_preferences_and_shows_level_1()
    {
        using var run = new GameRun();
        run.WaitForLevel();

        // The fallback -1 differs from both expected values, so a key that was never written fails
        // the test.
        Assert.Equal((0, 1), (PlayerPrefs.GetInt("LevelNumber", -1), PlayerPrefs.GetInt("FakeLevelNumber", -1)));
        Assert.Equal((0, 1), (run.Game.levelNUmber, run.Game.fakeLevelNumber));
        Assert.Equal(new[] { "GA:Level_Start_1", "MX:Level_Start_1" }, run.Events.Matching("Level_"));
        Assert.True(run.Objects.levels[0].activeSelf);
        Assert.All(run.Objects.levels.Skip(1), room => Assert.False(room.activeSelf));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Finishing_the_last_level_of_a_five_level_order_wraps_and_the_count_goes_on()
    {
        using var content = new TestContent().PlayOrder(0, 0, 0, 0, 0);
        // Position 4 is the last of five, and the number shown is 4 + 1 = 5. After the wrap the
        // position is 0 and the base 6, so the count continues with 0 + 6 = 6.
        using var run = new GameRun(content, ("LevelNumber", 4), ("FakeLevelNumber", 1));
        run.WaitForLevel();
        Assert.Equal((4, 5), (run.Game.levelNUmber, run.Game.fakeLevelNumber));

        CompleteLevel(run);

        Assert.Equal((0, 6), (PlayerPrefs.GetInt("LevelNumber"), PlayerPrefs.GetInt("FakeLevelNumber")));
        Assert.Equal((0, 6), (run.Game.levelNUmber, run.Game.fakeLevelNumber));
        run.Events.Clear();
        CompleteLevel(run);
        Assert.Equal(new[] { "GA:Level_Completed_6", "MX:Level_Completed_6", "GA:Level_Start_7", "MX:Level_Start_7" },
            run.Events.Matching("Level_"));
    }

    [Fact]
    public void A_single_level_order_replays_its_room_and_counts_up()
    {
        // With a single entry each completion is a wrap, so the base alone has to raise the number
        // shown. One object is left in the room to keep the play-through short.
        using var content = new TestContent().PlayOrder(0).KeepObjects(0, 1);
        using var run = new GameRun(content);
        run.WaitForLevel();
        var shown = new List<int> { run.Game.fakeLevelNumber };
        for (int i = 0; i < 2; i++)
        {
            CompleteLevel(run);
            Assert.Equal(0, run.Game.levelNUmber);
            shown.Add(run.Game.fakeLevelNumber);
        }
        Assert.Equal(new[] { 1, 2, 3 }, shown);
    }

    [Fact]
    public void Next_without_an_interstitial_reloads_the_scene_and_sends_both_completion_events()
    {
        using var run = new GameRun(null, ("LevelNumber", 2), ("FakeLevelNumber", 1), ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        run.Events.Clear();

        run.Game.NextLevel();

        // Events and preferences are checked before a frame runs: NextLevel must have sent and
        // stored them by the time it returns, ahead of the reload.
        Assert.Equal(new[] { "GA:Level_Completed_3", "MX:Level_Completed_3" }, run.Events.Matching("Level_"));
        Assert.Equal(1, run.Sounds.Count("tap"));
        Assert.Equal(3, PlayerPrefs.GetInt("LevelNumber"));
        // No frame has run since NextLevel, so the current manager is still the old one and serves
        // as the default to compare with.
        run.WaitForReload();
        Assert.Equal((3, 4), (run.Game.levelNUmber, run.Game.fakeLevelNumber));
    }

    [Fact]
    public void Skip_without_a_rewarded_video_only_plays_the_tap_sound()
    {
        using var run = new GameRun(null, ("LevelNumber", 2), ("FakeLevelNumber", 1));
        run.WaitForLevel();
        run.Events.Clear();
        var game = run.Game;

        game.SkipLevel();
        run.Host.RunFor(0.5f);

        Assert.Equal(1, run.Sounds.Count("tap"));
        // The same manager after half a second means that the scene was not reloaded.
        Assert.Same(game, GameManager._instance);
        Assert.Equal(2, PlayerPrefs.GetInt("LevelNumber"));
        Assert.Empty(run.Events.All);
    }

    // Table values counted from the shipped play order's end: the last position, and the first level of the next pass.
    private const int Last = -1000;
    private const int NextPass = -2000;

    /// <summary>
    /// Attribute arguments must be constants, while the number of rooms is known only from the
    /// content. With 30 rooms, Last becomes 29 and NextPass 31; other values, including -1, pass
    /// through unchanged.
    /// </summary>
    private static int Resolve(int value, int rooms) => value == Last ? rooms - 1 : value == NextPass ? rooms + 1 : value;

    [Theory]
    [InlineData(2, 1, 3, 1, 4)]
    [InlineData(Last, 1, 0, NextPass, NextPass)]
    public void A_successful_rewarded_video_moves_on_by_one_level_with_the_skip_events(int position, int stored, int nextPosition,
        int nextStored, int nextShown)
    {
        int rooms = TestContent.ShippedSetCount();
        (position, nextStored, nextShown) = (Resolve(position, rooms), Resolve(nextStored, rooms), Resolve(nextShown, rooms));
        using var run = new GameRun(null, ("LevelNumber", position), ("FakeLevelNumber", stored), ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        // Read before the event, because the skip events carry the number of the level being left.
        int n = run.Game.fakeLevelNumber;
        run.Events.Clear();

        Raise("VideoSuccessEvent");

        // Compares the complete list, so order, channel and the absence of further events all
        // count.
        Assert.Equal(new[] { "GA:Rv_Show", "MX:Rv_Show", $"GA:Skip_Level_{n}", $"MX:Rv_SkipLevel_{n}", $"MX:Skip_Level_{n}" }, run.Events.All);
        Assert.Equal(0, run.Sounds.Count("tap"));
        Assert.Equal((nextPosition, nextStored), (PlayerPrefs.GetInt("LevelNumber"), PlayerPrefs.GetInt("FakeLevelNumber")));
        run.WaitForReload();
        Assert.Equal((nextPosition, nextShown), (run.Game.levelNUmber, run.Game.fakeLevelNumber));
    }

    [Fact]
    public void A_closed_interstitial_is_reported_and_sdk_events_reach_only_an_enabled_level()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        run.Events.Clear();

        Raise("InterstitialCloseEvent");
        Assert.Equal(new[] { "GA:Interstitial_Show", "MX:Interstitial_Show" }, run.Events.All);

        // The same two events are raised again on a disabled level. The empty log and the
        // unchanged position show that it no longer reacts.
        run.Game.enabled = false;
        run.Events.Clear();
        Raise("VideoSuccessEvent");
        Raise("InterstitialCloseEvent");
        Assert.Empty(run.Events.All);
        Assert.Equal(0, PlayerPrefs.GetInt("LevelNumber"));
    }

    [Theory]
    [InlineData(NextPass, 1)]
    [InlineData(-1, Last)]
    public void A_stored_position_outside_the_play_order_is_wrapped_into_it_and_logged(int stored, int played)
    {
        // With 30 rooms, a stored 31 wraps to 31 - 30 = 1 and -1 wraps to 29. The wrapped value
        // must also be written back to the preferences.
        int rooms = TestContent.ShippedSetCount();
        (stored, played) = (Resolve(stored, rooms), Resolve(played, rooms));
        using var run = new GameRun(null, ("LevelNumber", stored), ("FakeLevelNumber", 1));
        run.WaitForLevel();

        Assert.Equal(played, run.Game.levelNUmber);
        Assert.Equal(played, PlayerPrefs.GetInt("LevelNumber"));
        // Uses the position as room number, so the shipped order must name the same room at that
        // position.
        Assert.True(run.Objects.levels[played].activeSelf);
        Assert.Contains(run.Warnings, w => w.Contains($"stored play position {stored}", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_play_order_entry_naming_no_object_set_is_wrapped_into_the_catalogue_and_logged()
    {
        int rooms = TestContent.ShippedSetCount();
        // No LevelNumber is stored, so play starts at the first entry. With 30 rooms that entry is
        // 32 and wraps to set 2, which requires content with at least three sets.
        using var content = new TestContent().PlayOrder(rooms + 2, 1);
        using var run = new GameRun(content, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();

        Assert.True(run.Objects.levels[2].activeSelf);
        Assert.Equal(run.Objects.levelProps[2].objectsTemplates.Count, run.Game.totalCount);
        Assert.Contains(run.Warnings, w => w.Contains($"play order entry {rooms + 2}", StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }
}
