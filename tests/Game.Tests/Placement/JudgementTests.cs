using Tidrel.Engine;

namespace Tidrel.Game.Tests.Placement;

public sealed class JudgementTests
{
    // An object with checker parts whose contact flags the test sets by hand.
    private static (GridManager judge, ObjectGrid[] parts) Judge(int parts)
    {
        var root = new GameObject("Object", false);
        var judge = root.AddComponent<GridManager>();
        judge.correctPlaceTags.Add("PlacedGrid_Shelf");
        new GameObject("Body").transform.SetParent(root.transform, false);
        for (int i = 0; i < parts; i++)
        {
            var part = new GameObject("Checker" + i);
            part.AddComponent<ObjectGrid>();
            part.transform.SetParent(root.transform, false);
        }
        root.SetActive(true);
        return (judge, root.GetComponentsInChildren<ObjectGrid>());
    }

    [Theory]
    [InlineData("11110", false)] // 3 of the 4 counted parts: 0.75 is not more than 75 %
    [InlineData("11111", true)]
    [InlineData("01111", true)]  // the first part is never counted
    [InlineData("10000", false)]
    [InlineData("1", false)]     // a single part gives 0 / 0, never valid
    public void More_than_75_percent_of_the_counted_parts_on_a_correct_place_is_valid(string flags, bool valid)
    {
        using var host = new HeadlessHost();
        var (judge, parts) = Judge(flags.Length);
        host.Step();
        judge.SendMessage("OnMouseDown");
        for (int i = 0; i < parts.Length; i++) parts[i].isPerfectPlaced = flags[i] == '1';

        host.Step();

        Assert.Equal(valid, judge.isValidPlace);
        Assert.Equal(parts.Length == 1, float.IsNaN(judge.correctRetio));
    }
}
