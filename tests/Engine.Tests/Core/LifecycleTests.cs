/*
 * Pins down the order and timing of the callbacks a component receives. Recorder appends each
 * callback to a static list, and the tests compare that list after each action to separate what
 * happens at once, such as waking and enabling, from what waits for the next step. Tests that read
 * the list replace it first, because it outlives the engine of the previous test.
 */
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : MonoBehaviour
    {
        public static List<string> Calls = new();
        /// <summary>
        /// Read at each callback, not stored beforehand. A label assigned after AddComponent on an
        /// active object comes too late for Awake and OnEnable, which have already been logged with
        /// "r".
        /// </summary>
        public string Label = "r";

        protected override void Awake() => Calls.Add(Label + ":Awake");
        protected override void OnEnable() => Calls.Add(Label + ":OnEnable");
        protected override void Start() => Calls.Add(Label + ":Start");
        protected override void Update() => Calls.Add(Label + ":Update");
        protected override void LateUpdate() => Calls.Add(Label + ":LateUpdate");
        protected override void OnDisable() => Calls.Add(Label + ":OnDisable");
        protected override void OnDestroy() => Calls.Add(Label + ":OnDestroy");
    }

    [Fact]
    public void Notifications_follow_wake_enable_start_update_disable_destroy()
    {
        using var f = new EngineFixture();
        Recorder.Calls = new();
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        // Both calls happen inside AddComponent, before any step, because the object is active.
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);

        f.Host.Step();
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Calls);

        Recorder.Calls.Clear();
        EngineObject.Destroy(go);
        // An object converts to true while it is alive. Destroy only marks it, so the next step
        // still runs one more Update and LateUpdate before OnDisable and OnDestroy.
        Assert.True(go); // destruction happens at the end of the frame
        f.Host.Step();
        Assert.Equal(new[] { "r:Update", "r:LateUpdate", "r:OnDisable", "r:OnDestroy" }, Recorder.Calls);
        Assert.False(go);
    }

    [Fact]
    public void Inactive_objects_wake_only_when_activated_and_start_before_their_first_update()
    {
        using var f = new EngineFixture();
        Recorder.Calls = new();
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        // Parented before the recorder is added: the child is active itself, so without an
        // inactive parent the component would wake at once.
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        f.Host.StepFrames(2);
        Assert.Empty(Recorder.Calls);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable" }, Recorder.Calls);
        f.Host.Step();
        // Entries 0 and 1 are the Awake and OnEnable checked above, so Start is the third call and
        // comes before the first Update.
        Assert.Equal("r:Start", Recorder.Calls[2]);
        Assert.Equal("r:Update", Recorder.Calls[3]);

        Recorder.Calls.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "r:OnDisable" }, Recorder.Calls);
        f.Host.Step();
        // OnDisable ran inside SetActive; the step adds nothing, neither a second OnDisable nor an
        // Update.
        Assert.Equal(new[] { "r:OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Disabled_behaviour_gets_no_updates_and_starts_when_first_enabled()
    {
        using var f = new EngineFixture();
        Recorder.Calls = new();
        var r = new GameObject("A").AddComponent<Recorder>();
        // Disabling before the first step leaves Start owing. Awake and OnEnable are not held
        // back, as they ran when the component was added.
        r.enabled = false;
        f.Host.StepFrames(2);
        Assert.Equal(new[] { "r:Awake", "r:OnEnable", "r:OnDisable" }, Recorder.Calls);
        Recorder.Calls.Clear();
        r.enabled = true;
        f.Host.Step();
        // Enabling again brings a second OnEnable but no second Awake, and the overdue Start comes
        // just before the first Update.
        Assert.Equal(new[] { "r:OnEnable", "r:Start", "r:Update", "r:LateUpdate" }, Recorder.Calls);
    }

    [Fact]
    public void Components_in_children_come_in_hierarchy_order_object_first()
    {
        using var f = new EngineFixture();
        var root = new GameObject("root");
        var a = new GameObject("a");
        var a1 = new GameObject("a1");
        var b = new GameObject("b");
        a.transform.SetParent(root.transform);
        a1.transform.SetParent(a.transform);
        b.transform.SetParent(root.transform);
        // Added in an order unlike the hierarchy's, so the result can't be right merely by
        // following the order of creation.
        foreach (var (go, label) in new[] { (b, "b"), (a1, "a1"), (root, "root"), (a, "a") })
            go.AddComponent<Recorder>().Label = label;
        // Depth first: a's child a1 comes before a's sibling b.
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        b.SetActive(false);
        Assert.Equal(new[] { "root", "a", "a1" }, root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        // All four again, since includeInactive also brings back b, which was switched off above.
        Assert.Equal(4, root.GetComponentsInChildren<Recorder>(includeInactive: true).Length);
    }
}
