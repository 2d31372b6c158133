/*
 * Starts a run with no arguments, plays two seconds past the level's loading and expects no
 * errors, level index 0 and number 1.
 */
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Level;

public sealed class SmokeTests
{
    [Fact]
    public void The_shipped_game_starts_its_first_level_without_errors()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        run.Host.RunFor(2f);
        Assert.Empty(run.Errors);
        Assert.Equal(0, GameManager._instance!.levelNUmber);
        Assert.Equal(1, GameManager._instance.fakeLevelNumber);
    }
}
