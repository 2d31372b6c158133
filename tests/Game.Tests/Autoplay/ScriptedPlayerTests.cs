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
}
