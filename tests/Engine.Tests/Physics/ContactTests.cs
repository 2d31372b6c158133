/*
 * Checks which contact callbacks colliders receive as boxes meet, rest together and part. Box
 * creates a collider, and a ContactLog on the same object records each callback with the other
 * object's name. Contacts are worked out as the host steps, so a test changes a transform or
 * collider first, steps, and then reads the log. A pair gives Enter on its first step, Stay on
 * later ones and one Exit. Pairs with a trigger use the trigger callbacks, and two solid boxes use
 * the collision ones.
 */
using System.Numerics;

namespace Tidrel.Engine.Tests.Physics;

public sealed class ContactTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private sealed class ContactLog : MonoBehaviour
    {
        public readonly List<string> Events = new();

        protected override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.name);
        protected override void OnTriggerStay(Collider other) => Events.Add("TriggerStay " + other.name);
        protected override void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.name);
        protected override void OnCollisionEnter(Collision c) => Events.Add("CollisionEnter " + c.gameObject.name);
        protected override void OnCollisionStay(Collision c) => Events.Add("CollisionStay " + c.gameObject.name);
        protected override void OnCollisionExit(Collision c) => Events.Add("CollisionExit " + c.gameObject.name);

        /// <summary>
        /// Matches the whole entry, callback and object name together, so similar names are not
        /// mixed up.
        /// </summary>
        public int Count(string e) => Events.Count(x => x == e);
    }

    private static BoxCollider Box(string name, Vector3 at, bool trigger)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = trigger;
        return box;
    }

    [Fact]
    public void Trigger_stay_comes_every_step_while_overlapping_and_exit_once_when_separated()
    {
        var part = Box("Part", Vector3.Zero, trigger: false);
        var log = part.gameObject.AddComponent<ContactLog>();
        // Unit boxes half a unit apart overlap by 0.5 along x.
        var cell = Box("Cell", new Vector3(0.5f, 0, 0), trigger: true);
        var cellLog = cell.gameObject.AddComponent<ContactLog>();

        host.StepFrames(5);
        Assert.Equal(1, log.Count("TriggerEnter Cell"));
        // Five steps make one Enter and four Stays: the first step does not report both.
        Assert.Equal(4, log.Count("TriggerStay Cell"));
        Assert.Equal(1, cellLog.Count("TriggerEnter Part"));

        part.transform.position = new Vector3(5f, 0, 0);
        host.StepFrames(5);
        Assert.Equal(1, log.Count("TriggerExit Cell"));
        Assert.Equal(1, cellLog.Count("TriggerExit Part"));
        // Still 4 after five more steps, so the step that reports the Exit does not also report a
        // Stay.
        Assert.Equal(4, log.Count("TriggerStay Cell"));
        Assert.DoesNotContain(log.Events, e => e.StartsWith("Collision", StringComparison.Ordinal));
    }

    [Fact]
    public void Solid_boxes_get_collision_enter_stay_and_one_exit()
    {
        var a = Box("A", Vector3.Zero, trigger: false);
        var log = a.gameObject.AddComponent<ContactLog>();
        // The boxes overlap by only 0.1 in x and in y.
        var b = Box("B", new Vector3(0.9f, 0.9f, 0), trigger: false);

        host.StepFrames(3);
        Assert.Equal(new[] { "CollisionEnter B", "CollisionStay B", "CollisionStay B" }, log.Events);

        b.transform.position = new Vector3(0, 3f, 0);
        host.StepFrames(3);
        Assert.Equal(1, log.Count("CollisionExit B"));
        // Enter, two Stays and one Exit; the steps after the Exit add nothing.
        Assert.Equal(4, log.Events.Count);
    }

    [Fact]
    public void Disabling_a_collider_or_deactivating_its_object_ends_the_contact()
    {
        var part = Box("Part", Vector3.Zero, trigger: false);
        var log = part.gameObject.AddComponent<ContactLog>();
        var cell = Box("Cell", Vector3.Zero, trigger: true);

        host.StepFrames(2);
        cell.enabled = false;
        host.StepFrames(2);
        Assert.Equal(1, log.Count("TriggerExit Cell"));

        cell.enabled = true;
        host.StepFrames(2);
        // Switching the collider back on begins a new contact with a second Enter; the old one is
        // not resumed as a Stay.
        Assert.Equal(2, log.Count("TriggerEnter Cell"));
        cell.gameObject.SetActive(false);
        host.StepFrames(2);
        Assert.Equal(2, log.Count("TriggerExit Cell"));
    }

    [Fact]
    public void Overlap_is_between_oriented_boxes_not_their_axis_aligned_bounds()
    {
        // Two long thin boxes, one turned 45 degrees: their world bounds overlap, the boxes themselves do not.
        var a = Box("A", Vector3.Zero, trigger: true);
        a.size = new Vector3(4f, 0.2f, 0.2f);
        a.transform.rotation = Rotation.Euler(0, 0, 45);
        var log = a.gameObject.AddComponent<ContactLog>();
        // Across A's thin axis B's centre is about 1.56 away, while the boxes reach only 0.1 +
        // 0.28 = 0.38 towards each other. A's world bounds extend about 1.48 in x and y, so they
        // still contain B.
        var b = Box("B", new Vector3(1.2f, -1.0f, 0), trigger: false);
        b.size = new Vector3(0.4f, 0.4f, 0.4f);
        // Guards the setup: without overlapping bounds the empty log below would prove nothing
        // about orientation.
        Assert.True(a.bounds.Intersects(b.bounds));

        host.StepFrames(2);
        Assert.Empty(log.Events);

        // This point lies on A's diagonal, 1.41 from its centre and within its half-length of 2.
        b.transform.position = new Vector3(1.0f, 1.0f, 0);
        host.StepFrames(1);
        Assert.Equal(new[] { "TriggerEnter B" }, log.Events);
    }

    [Fact]
    public void A_contact_step_with_many_colliders_finds_exactly_the_overlapping_pairs()
    {
        // A row of 100 unit boxes one apart (touching neighbours) and a listener on every one: 99 touching pairs.
        var logs = new List<ContactLog>();
        for (int i = 0; i < 100; i++)
        {
            // Alternating triggers make each neighbouring pair one trigger and one solid, so the
            // trigger callbacks apply throughout.
            var box = Box("B" + i, new Vector3(i * 1f, 0, 0), trigger: i % 2 == 0);
            logs.Add(box.gameObject.AddComponent<ContactLog>());
        }
        host.Step();
        Assert.Single(logs[0].Events);
        // Inner boxes touch a neighbour on both sides and get one Enter from each, while the first
        // box has a single neighbour. Shared faces without any depth count as contact.
        Assert.All(logs.Skip(1).Take(98), l => Assert.Equal(2, l.Events.Count));
        Assert.Equal(99, Engine.Physics.contactCount);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("parent position")]
    [InlineData("other side's rotation")]
    [InlineData("other side's centre")]
    [InlineData("other side's parent rotation")]
    public void A_resting_contact_ends_on_the_step_after_a_change_that_parts_the_boxes_within_their_bounds(string change)
    {
        // A long thin box along the diagonal and a small box on it rest together for several steps (the contact is
        // carried over between steps), then one change parts them while their world bounds still overlap.
        var holder = new GameObject("Holder");
        var a = Box("A", Vector3.Zero, trigger: true);
        a.size = new Vector3(4f, 0.2f, 0.2f);
        // Both parents sit at the origin without rotation, so parenting leaves the world poses as
        // they were. They exist so that a case can move a box without touching its own local
        // values.
        a.transform.SetParent(holder.transform, true);
        a.transform.localRotation = Rotation.Euler(0, 0, 45);
        var log = a.gameObject.AddComponent<ContactLog>();
        var rack = new GameObject("Rack");
        var b = Box("B", new Vector3(1f, 1f, 0f), trigger: false);
        b.size = new Vector3(0.4f, 0.4f, 0.4f);
        b.transform.SetParent(rack.transform, true);

        host.StepFrames(4);
        Assert.Equal(new[] { "TriggerEnter B", "TriggerStay B", "TriggerStay B", "TriggerStay B" }, log.Events);

        // Each case parts the boxes across A's thin axis, where they reach 0.38. Both position
        // cases put B at (1.2, -1), 1.56 away; both rotations turn A onto the other diagonal, 1.41
        // away; the centre case shifts A's box by 0.6. A name in InlineData without a case here
        // would leave the contact in place, and the final assert would fail.
        switch (change)
        {
            case "position": b.transform.position = new Vector3(1.2f, -1f, 0f); break;
            case "parent position": rack.transform.position = new Vector3(0.2f, -2f, 0f); break;
            case "other side's rotation": a.transform.localRotation = Rotation.Euler(0, 0, -45); break;
            case "other side's centre": a.center = new Vector3(0f, 0.6f, 0f); break;
            case "other side's parent rotation": holder.transform.rotation = Rotation.Euler(0, 0, 90); break;
        }
        // The bounds must still overlap, or the contact could end through a bounds check alone and
        // the case would not show that the boxes were tested again.
        Assert.True(a.bounds.Intersects(b.bounds));
        host.StepFrames(3);
        // A contact kept one step too long would show up as a fourth Stay before the Exit.
        Assert.Equal(new[] { "TriggerEnter B", "TriggerStay B", "TriggerStay B", "TriggerStay B", "TriggerExit B" }, log.Events);
    }
}
