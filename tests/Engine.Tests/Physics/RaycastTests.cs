/*
 * Casts rays at boxes placed along the z axis and checks which collider is reported, and where.
 * Box builds the targets, and most rays start at the origin along +z, so the expected hit is the
 * nearest front face. Moves, scaling and enabling are followed by a cast without a host step, so
 * queries must see the current state; only the destruction case steps first.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static BoxCollider Box(string name, Vector3 at, Vector3 size, bool trigger = false, string tag = "Untagged")
    {
        var go = new GameObject(name) { tag = tag };
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void The_ray_hits_a_trigger_in_front_of_a_solid_box_and_reports_collider_object_tag_and_point()
    {
        var solid = Box("Shelf", new Vector3(0, 0, 5), Vector3.One);
        var cell = Box("Cell", new Vector3(0, 0, 3), new Vector3(1, 1, 0.2f), trigger: true, tag: "PlacedGrid_Shelf");

        // The Engine prefix is needed because plain Physics would resolve to this test namespace.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Same(cell, hit.collider);
        Assert.Same(cell.gameObject, hit.gameObject);
        Assert.Equal("PlacedGrid_Shelf", hit.tag);
        // The cell is 0.2 deep and centred at z = 3, so its front face is at 2.9. Distance equals
        // z here because the ray starts at the origin with a unit direction.
        Assert.Equal(2.9f, hit.point.Z, 4);
        Assert.Equal(2.9f, hit.distance, 4);

        cell.enabled = false;
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out hit));
        Assert.Same(solid, hit.collider);
        // The shelf's front face is at 5 - 0.5.
        Assert.Equal(4.5f, hit.point.Z, 4);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_skipped_and_come_back_when_enabled()
    {
        var near = Box("Near", new Vector3(0, 0, 2), Vector3.One);
        var parent = new GameObject("Parent");
        var mid = Box("Mid", new Vector3(0, 0, 4), Vector3.One);
        mid.transform.SetParent(parent.transform);
        var far = Box("Far", new Vector3(0, 0, 6), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        near.enabled = false;
        // Mid itself stays active; it is skipped because its parent is not.
        parent.SetActive(false);
        Assert.True(Engine.Physics.Raycast(ray, out var hit));
        // Front faces lie at z = 1.5, 3.5 and 5.5, so each cast names the nearest box still taking
        // part.
        Assert.Same(far, hit.collider);

        parent.SetActive(true);
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Same(mid, hit.collider);

        near.enabled = true;
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Same(near, hit.collider);

        EngineObject.Destroy(near.gameObject);
        // Destroy is followed by a step before the cast, so the removal has been carried out by
        // then.
        host.Step();
        Assert.True(Engine.Physics.Raycast(ray, out hit));
        Assert.Same(mid, hit.collider);
    }

    [Fact]
    public void Boxes_are_oriented_scaled_and_follow_their_transform()
    {
        var box = Box("Rotated", new Vector3(0, 0, 5), new Vector3(4f, 0.2f, 0.2f));
        // Lying along x: a ray along z at x = 1.5 hits it.
        var ray = new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ);
        Assert.True(Engine.Physics.Raycast(ray, out _));
        // Turned 90 degrees about z it lies along y: the same ray misses, one at y = 1.5 hits.
        box.transform.rotation = Rotation.Euler(0, 0, 90);
        // The box now reaches only 0.1 either side in x, far short of 1.5, but 2 either side in y.
        Assert.False(Engine.Physics.Raycast(ray, out _));
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 1.5f, 0), Vector3.UnitZ), out _));
        // Scaling the object scales the box.
        box.transform.localScale = new Vector3(1f, 1f, 1f) * 0.5f;
        // At half scale the reach along y drops from 2 to 1, so the ray at 1.5 passes above it.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 1.5f, 0), Vector3.UnitZ), out _));
        // Moving it moves the box; the max distance is honoured.
        box.transform.position = new Vector3(0, 0, 50);
        // The front face is now at about z = 49.95, beyond a limit of 40 but within one of 60.
        Assert.False(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 40f));
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 60f));
    }
}
