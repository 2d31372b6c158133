using System.Numerics;
using Tidrel.Engine;
using Tidrel.Game.Tests.Harness;

namespace Tidrel.Game.Tests.Placement;

/// <summary>
/// An object put on a place where things stand (a shelf, a table top, a drawer's bottom: a cell whose trigger is
/// thinnest upwards, with its origin on the surface) rests on that surface: the lowest point of what is drawn of it lies
/// on the cell's origin, neither sunk into the board nor floating above it.
/// </summary>
public sealed class RestingTests
{
    // A little over half a pixel of a 540 × 960 window at the idle camera's distance.
    private const float Tolerance = 0.03f;

    [Fact]
    public void Every_object_put_on_a_standing_place_rests_on_its_surface_in_every_room()
    {
        using var run = new GameRun(null, ("Tutorial", 1), ("Tutorial2", 1));
        run.WaitForLevel();
        int rooms = run.Objects.levelIndexing.Count;
        var player = ScriptedPlayer.Begin(levels: rooms);
        var seen = new HashSet<GameObject>();
        var faults = new List<string>();

        Assert.True(run.Host.RunUntil(() =>
        {
            foreach (var obj in ObjectManager._instance?.spawnedObjects ?? new List<GameObject>())
            {
                if (!obj || seen.Contains(obj) || obj.GetComponent<GridManager>() is not { isperfectPlaced: true }) continue;
                if (obj.transform.parent?.GetComponent<PropGrid>() is not { } cell || cell.GetComponent<BoxCollider>() is not { } trigger) continue;
                seen.Add(obj);
                var size = trigger.size;
                if (size.Y >= size.X || size.Y >= size.Z) continue;
                float gap = Lowest(obj) - cell.transform.position.Y;
                if (MathF.Abs(gap) > Tolerance) faults.Add($"{obj.name} on {cell.tag}: {(gap < 0 ? "sinks" : "floats")} {MathF.Abs(gap):0.000}");
            }
            return player.Finished;
        }, 60 * 60 * 10), "the player did not finish");

        Assert.True(player.Failure is null, player.Failure);
        Assert.True(seen.Count >= rooms, $"only {seen.Count} placed objects were seen");
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    // The lowest corner of the boxes of the drawn parts of the object's body (child 0).
    private static float Lowest(GameObject obj)
    {
        float low = float.MaxValue;
        foreach (var part in obj.transform.GetChild(0).GetComponentsInChildren<MeshRenderer>())
        {
            if (!part.enabled) continue;
            var h = part.size / 2f;
            for (int i = 0; i < 8; i++)
            {
                var corner = part.center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                low = MathF.Min(low, part.transform.TransformPoint(corner).Y);
            }
        }
        return low;
    }
}
