/*
 * As soon as the level is ready, the tutorial hand must be within 60 pixels sideways and 150
 * pixels vertically of the box centre's position on the screen.
 */
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Screens;

public sealed class HintPositionTests
{
    [Fact]
    public void The_hand_of_the_first_hint_points_at_the_box_from_the_first_frame()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var hand = UIManager._instance!.tutorial!.transform.position;
        var box = GameDriver.Screen(run.Objects.cartoonbox!.GetComponent<Tidrel.Engine.BoxCollider>()!.bounds.center);
        Assert.InRange(hand.X, box.X - 60f, box.X + 60f);
        Assert.InRange(hand.Y, box.Y - 150f, box.Y + 150f);
    }
}
