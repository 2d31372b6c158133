using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;
using Xunit.Abstractions;

namespace Tidrel.Game.Tests.Placement;

/// <summary>
/// Drops that land: a sloppy player aims the drag point at the visible middle of a free cell of a correct place with up
/// to 24 pixels of a 540 × 960 window of error in each direction; in every room of the play order at least 95 % of the
/// first drops must land on a correct place.
/// </summary>
public sealed class DropAccuracyTests(ITestOutputHelper output)
{
    private const float Noise = 24f;
    private const int Passes = 10;

    [Fact]
    public void A_sloppy_player_lands_at_least_95_percent_of_first_drops_in_every_room()
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        int rooms = run.Objects.levelIndexing.Count;
        var player = ScriptedPlayer.Begin(levels: rooms * Passes);
        player.AimNoise = Noise * Screen.height / 960f;
        player.Noise = new Random(2312);

        Assert.True(run.Host.RunUntil(() => player.Finished, 60 * 60 * 60), "the player did not finish");
        Assert.True(player.Failure is null, player.Failure);

        var faults = new List<string>();
        foreach (var room in player.FirstDrops.GroupBy(d => d.room).OrderBy(g => g.Key))
        {
            int landed = room.Count(d => d.landed);
            double share = (double)landed / room.Count();
            var missed = room.Where(d => !d.landed).GroupBy(d => d.name).Select(g => $"{g.Key} ×{g.Count()}");
            output.WriteLine($"room {room.Key}: {landed} of {room.Count()} first drops landed ({share:P1}); missed: {string.Join(", ", missed)}");
            if (share < 0.95) faults.Add($"room {room.Key}: {share:P1} ({string.Join(", ", missed)})");
        }
        Assert.Equal(rooms, player.FirstDrops.Select(d => d.room).Distinct().Count());
        int all = player.FirstDrops.Count(d => d.landed);
        output.WriteLine($"all rooms: {all} of {player.FirstDrops.Count} ({(double)all / player.FirstDrops.Count:P1})");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
