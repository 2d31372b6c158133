using System.Reflection;
using Tidrel.Engine;
using Tidrel.Engine.Tweening;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Autoplay;

public sealed class ScriptedPlayerTests
{
    [Fact]
    public void The_player_completes_the_first_level_through_the_pointer()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var player = ScriptedPlayer.Begin(levels: 1);

        Assert.True(run.Host.RunUntil(() => player.Finished, 60 * 120), "the player did not finish");

        Assert.Null(player.Failure);
        Assert.Equal(1, player.LevelsCompleted);
        Assert.True(run.Host.RunUntil(() => GameManager._instance is { levelNUmber: 1 } && Time.timeSinceLevelLoad > 0.1f, 300));
        Assert.Equal(1, PlayerPrefs.GetInt("LevelNumber"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_player_plays_every_room_through_the_tutorials_and_the_order_wraps_to_the_next_pass()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        int rooms = run.Objects.levelIndexing.Count;
        var started = new List<(int position, int shown)>();
        var player = ScriptedPlayer.Begin(levels: rooms);
        player.LevelReady += (p, n) => started.Add((p, n));

        Assert.True(run.Host.RunUntil(() => player.Finished, 60 * 60 * 10), "the player did not finish");

        Assert.True(player.Failure is null, player.Failure);
        Assert.Equal(Enumerable.Range(0, rooms).Select(p => (p, p + 1)), started);
        Assert.True(run.Host.RunUntil(() => GameManager._instance is { } gm && gm.fakeLevelNumber == rooms + 1, 300));
        Assert.Equal(0, GameManager._instance!.levelNUmber);
        Assert.Equal((0, rooms + 1), (PlayerPrefs.GetInt("LevelNumber"), PlayerPrefs.GetInt("FakeLevelNumber")));
        Assert.True(PlayerPrefs.HasKey("Tutorial") && PlayerPrefs.HasKey("Tutorial2"));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// A drawer or door that holds a place and is shut again the moment it opens (a tap lost under an ad, a second tap)
    /// is opened again on the next try: the run does not end on a place it took for blocked for good.
    /// </summary>
    [Fact]
    public void A_drawer_shut_again_as_it_opens_is_opened_again_in_every_room()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        int rooms = run.Objects.levelIndexing.Count;
        var player = ScriptedPlayer.Begin(levels: rooms);
        var tap = typeof(MonoBehaviour).GetMethod("OnMouseUpAsButton", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var shut = new HashSet<DrawerScript>();

        Assert.True(run.Host.RunUntil(() =>
        {
            foreach (var d in GameObject.FindObjectsOfType<DrawerScript>())
            {
                bool holdsPlace = d.transform.childCount > 0 && d.transform.GetChild(0).GetComponent<PropGridManager>() is not null;
                if (!d.activeState || !holdsPlace || !shut.Add(d)) continue;
                DOTween.Kill(d.transform);
                tap.Invoke(d, null);
            }
            return player.Finished;
        }, 60 * 60 * 10), "the player did not finish");

        Assert.True(player.Failure is null, player.Failure);
        Assert.Equal(rooms, player.LevelsCompleted);
        Assert.NotEmpty(shut);
    }

    /// <summary>
    /// A popup that comes while an object is carried over a place where it does not belong makes the player let go
    /// there (the object stays on that place, over whatever stands on it); the next try picks that object up again,
    /// not the one it landed on, and every room is still finished.
    /// </summary>
    [Fact]
    public void A_drag_broken_off_over_another_place_is_taken_up_again_in_every_room()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        int rooms = run.Objects.levelIndexing.Count;
        var player = ScriptedPlayer.Begin(levels: rooms);
        var broken = new HashSet<GameObject>();
        int holding = 0, overOthers = 0;

        Assert.True(run.Host.RunUntil(() =>
        {
            if (holding > 0 && --holding == 0) player.Hold = false;
            if (holding == 0 && player.PointerDown && ObjectManager._instance?.activeObject is { } carried && !broken.Contains(carried)
                && carried.transform.parent?.GetComponent<PropGrid>() is { } cell && carried.GetComponent<GridManager>() is { } judge
                && !judge.correctPlaceTags.Contains(cell.gridID) && carried.GetComponent<DragMove>() is { isDragging: true })
            {
                broken.Add(carried);
                if (cell.transform.Children.Any(c => c != carried.transform && c.GetComponent<GridManager>() is not null)) overOthers++;
                player.Hold = true;
                holding = 30;
            }
            return player.Finished;
        }, 60 * 60 * 10), "the player did not finish");

        Assert.True(player.Failure is null, player.Failure);
        Assert.Equal(rooms, player.LevelsCompleted);
        Assert.True(overOthers > 0, $"none of the {broken.Count} drags broken off was over a place where another object stood");
    }

    /// <summary>
    /// An object let go over a place where a bigger object stands ends up inside that one, where no press reaches it:
    /// the bigger one is moved to another free place of its own first, and the level is still finished.
    /// </summary>
    [Fact]
    public void An_object_let_go_inside_a_bigger_one_is_reached_by_moving_that_one_to_another_of_its_places()
    {
        // The dining room: its sideboard's top has two cells for the candlestick, its drawer one for the napkins.
        int position;
        using (var first = new GameRun())
        {
            first.WaitForLevel();
            position = first.Objects.levelIndexing.IndexOf(first.Objects.levels.FindIndex(r => r.name == "Room10"));
        }
        Assert.True(position >= 0, "the dining room is not in the play order");
        using var run = new GameRun(null, ("LevelNumber", position), ("FakeLevelNumber", position + 1), ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var player = ScriptedPlayer.Begin(levels: 1);
        GameObject? small = null, big = null;
        Transform? bigCell = null;
        int holding = 0;
        string? atEnd = null;
        player.LevelCompleted += (_, _) => atEnd = $"{big?.transform.parent?.name} {big?.GetComponent<GridManager>()?.isperfectPlaced} {small?.transform.parent?.parent?.name}";

        Assert.True(run.Host.RunUntil(() =>
        {
            if (holding > 0 && --holding == 0) player.Hold = false;
            if (small is null && ObjectManager._instance?.activeObject is { name: "r10_napkins" } napkins)
            {
                // Small enough to stand wholly inside the candlestick.
                small = napkins;
                var box = napkins.GetComponent<BoxCollider>()!;
                box.center = new System.Numerics.Vector3(0f, 2f, 0f);
                box.size = new System.Numerics.Vector3(4f, 4f, 4f);
                big = GameObject.Find("r10_candles");
                bigCell = big?.transform.parent;
            }
            if (small is not null && bigCell is not null && holding == 0 && small.GetComponent<DragMove>() is { isDragging: true })
            {
                player.Hold = true;
                holding = 30;
            }
            // Let go over the candlestick's cell: it lands where the candlestick stands.
            if (holding == 25 && bigCell is not null && small!.GetComponent<DragMove>() is { isDragging: false })
            {
                small.transform.SetParent(bigCell, true);
                small.transform.position = bigCell.position;
                bigCell = null;
            }
            return player.Finished;
        }, 60 * 60 * 3), "the player did not finish");

        Assert.True(player.Failure is null, player.Failure);
        Assert.Null(bigCell);
        Assert.Equal(1, player.LevelsCompleted);
        // The candlestick moved to the other cell of the sideboard's top, the napkins went into its drawer.
        Assert.Equal("Cell2 True Inside", atEnd);
    }
}
