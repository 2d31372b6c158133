/*
 * Loads the game with its default content and checks the catalogue, rooms and object templates
 * against each other. The lists levelProps and levels are matched by set index, while
 * levelIndexing turns a play position into that index. The first test walks through each set and
 * hands its templates to AssertTemplate; the second looks closely at the first two play positions.
 */
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Content;

/// <summary>The shipped catalogue and rooms follow the rules the game relies on.</summary>
public sealed class ShippedContentTests
{
    [Fact]
    public void Every_object_set_has_its_room_names_colour_and_a_place_for_each_object()
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        var om = run.Objects;
        var colours = CameraController._instance!.color_Codes;

        // With an empty catalogue the loop below would check nothing.
        Assert.NotEmpty(om.levelProps);
        Assert.Equal(om.levelProps.Count, om.levels.Count);
        // Sorted, the play order must be 0 to n-1, so each set occurs exactly once: 2, 0, 1
        // passes, 0, 0, 1 does not.
        Assert.Equal(Enumerable.Range(0, om.levelProps.Count), om.levelIndexing.Order());
        Assert.Equal(om.levelProps.Count, colours.Distinct().Count());
        for (int set = 0; set < om.levelProps.Count; set++)
        {
            var props = om.levelProps[set];
            var room = om.levels[set];
            Assert.InRange(props.objectsTemplates.Count, 3, 10);
            Assert.True(props.name.Count >= props.objectsTemplates.Count);
            // The argument true includes inactive children, so hidden places count too.
            var places = room.GetComponentsInChildren<PropGridManager>(true);
            var ids = places.Select(p => p.propGridID).ToList();
            // The && binds tighter than ||: one id must hold both PlacedGrid and Vertical, or else
            // Rightwall4.
            Assert.Contains(ids, id => id.Contains("PlacedGrid", StringComparison.Ordinal) && id.Contains("Vertical", StringComparison.Ordinal) || id.Contains("Rightwall4", StringComparison.Ordinal));
            Assert.NotEmpty(room.GetComponentsInChildren<DrawerScript>(true));
            // Objects with the same first tag compete for the same cells, so they are counted
            // together; further tags are not considered.
            foreach (var group in props.objectsTemplates.GroupBy(t => t.GetComponent<GridManager>()!.correctPlaceTags[0]))
            {
                // Cells are summed over places that share the id: two places with 2 cells each
                // hold up to 4 objects.
                int cells = places.Where(p => p.propGridID == group.Key).Sum(p => p.GetComponentsInChildren<PropGrid>(true).Length);
                Assert.True(cells >= group.Count(), $"room {set}: {group.Key} has {cells} cells for {group.Count()} objects");
            }
            foreach (var template in props.objectsTemplates) AssertTemplate(template);
        }
        Assert.Contains(om.levels.SelectMany(r => r.GetComponentsInChildren<PropGridManager>(true)), p => p.propGridID.Contains("Rightwall4", StringComparison.Ordinal));
    }

    [Fact]
    public void The_first_two_levels_teach_the_book_on_the_shelf_and_the_dishes_in_the_drawer()
    {
        using var run = new GameRun();
        run.WaitForLevel();
        var om = run.Objects;
        Assert.Equal("Book", om.levelProps[om.levelIndexing[0]].name[0]);
        var dishes = om.levelProps[om.levelIndexing[1]].objectsTemplates[0];
        Assert.Equal("Dishes", om.levelProps[om.levelIndexing[1]].name[0]);
        // Single throws unless there is exactly one tag, and the next line likewise allows only
        // one place with that id in the room.
        var tag = dishes.GetComponent<GridManager>()!.correctPlaceTags.Single();
        var place = om.levels[om.levelIndexing[1]].GetComponentsInChildren<PropGridManager>(true).Single(p => p.propGridID == tag);
        var drawer = place.transform.parent!.GetComponent<DrawerScript>();
        Assert.NotNull(drawer);
        // The place must be the drawer's first child; the autoplay tests also look for it at child
        // 0.
        Assert.Equal(0, place.transform.GetSiblingIndex());
    }

    private static void AssertTemplate(GameObject t)
    {
        Assert.Equal("Object", t.tag);
        Assert.NotNull(t.GetComponent<RayHit>());
        Assert.NotNull(t.GetComponent<DragMove>());
        Assert.NotNull(t.GetComponent<BoxCollider>());
        var judge = t.GetComponent<GridManager>()!;
        Assert.NotEmpty(judge.correctPlaceTags);
        // Child 0 carries the outline and the parts start at index 1, so the order of children
        // matters.
        Assert.NotNull(t.transform.GetChild(0).GetComponent<Outline>());
        // The outline child plus at least two parts.
        Assert.True(t.transform.childCount >= 3, t.name);
        for (int i = 1; i < t.transform.childCount; i++)
        {
            var part = t.transform.GetChild(i);
            Assert.NotNull(part.GetComponent<ObjectGrid>());
            Assert.NotNull(part.GetComponent<MeshRenderer>());
            // The pattern also fails when the collider is missing, not only when it is no trigger.
            Assert.True(part.GetComponent<Collider>() is { isTrigger: true }, t.name);
        }
    }
}
