using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Game.Tests.Harness;

/// <summary>Plays the running game through the pointer: taps, drags onto cells, swipes.</summary>
public static class GameDriver
{
    public static Vector2 Screen(Vector3 world)
    {
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    public static void Tap(this GameRun run, Vector2 at) => run.Host.Tap(at.X, at.Y);

    public static void TapBox(this GameRun run)
    {
        run.Tap(Screen(run.Objects.cartoonbox!.GetComponent<BoxCollider>()!.bounds.center));
        // The first tap of a level waits half a second before it releases.
        run.Host.RunFor(0.6f);
    }

    /// <summary>Taps the box and returns the object it released (fails when it released none).</summary>
    public static GameObject ReleaseNext(this GameRun run)
    {
        int before = run.Objects.spawnCounter;
        run.TapBox();
        Assert.Equal(before + 1, run.Objects.spawnCounter);
        run.Host.RunFor(0.3f);
        return run.Objects.activeObject!;
    }

    /// <summary>The cells of the current room's places with that identifier.</summary>
    public static PropGrid[] Cells(this GameRun run, string gridId)
    {
        int set = run.Objects.ObjectSetIndex(run.Game.levelNUmber);
        return run.Objects.levels[set].GetComponentsInChildren<PropGridManager>(true)
            .Where(p => p.propGridID == gridId)
            .SelectMany(p => p.GetComponentsInChildren<PropGrid>(true))
            .ToArray();
    }

    /// <summary>A free cell of a place where the object belongs.</summary>
    public static PropGrid CorrectCell(this GameRun run, GameObject obj)
    {
        var tags = obj.GetComponent<GridManager>()!.correctPlaceTags;
        return tags.SelectMany(run.Cells).First(c => c.gameObject.activeInHierarchy && c.transform.childCount == 0);
    }

    /// <summary>A free, usable cell of a place where the object does not belong.</summary>
    public static PropGrid WrongCell(this GameRun run, GameObject obj)
    {
        var grid = obj.GetComponent<GridManager>()!;
        int set = run.Objects.ObjectSetIndex(run.Game.levelNUmber);
        return run.Objects.levels[set].GetComponentsInChildren<PropGridManager>()
            .Where(p => !grid.correctPlaceTags.Contains(p.propGridID) && p.propGridID.Contains("PlacedGrid", StringComparison.Ordinal))
            .SelectMany(p => p.GetComponentsInChildren<PropGrid>())
            .First(c => c.transform.childCount == 0 && !grid.ignorePlaceTags.Contains(c.tag));
    }

    /// <summary>
    /// Presses on the object, moves the pointer so that the drag point is over <paramref name="target"/> (a world point),
    /// holds it there for a few frames and releases. The pointer position at the release is returned.
    /// </summary>
    public static Vector2 Drag(this GameRun run, GameObject obj, Vector3 target, int holdFrames = 10, bool release = true)
    {
        var host = run.Host;
        var press = Screen(obj.GetComponent<BoxCollider>()!.bounds.center);
        var root = Screen(obj.transform.position);
        var offset = root - press;
        host.Pointer.Press(press);
        host.Step();
        Vector2 goal = default;
        for (int i = 1; i <= 20; i++)
        {
            var t = Screen(target);
            goal = new Vector2(t.X - offset.X, t.Y - offset.Y - 200f);
            host.Pointer.Move(Vector2.Lerp(press, goal, i / 20f));
            host.Step();
        }
        for (int i = 0; i < holdFrames; i++)
        {
            var t = Screen(target);
            goal = new Vector2(t.X - offset.X, t.Y - offset.Y - 200f);
            host.Pointer.Move(goal);
            host.Step();
        }
        if (release)
        {
            host.Pointer.Release();
            host.Step();
        }
        return goal;
    }

    /// <summary>Drags the object onto a cell (its collider's centre).</summary>
    public static void DragOnto(this GameRun run, GameObject obj, PropGrid cell, int holdFrames = 10)
        => run.Drag(obj, ScriptedPlayer.AimPoint(cell, obj.transform) ?? cell.GetComponent<Collider>()!.bounds.center, holdFrames);
}
