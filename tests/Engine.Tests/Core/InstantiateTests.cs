/*
 * Checks what Instantiate copies, what it shares and what it starts afresh. Holder carries one
 * field for each kind of value or reference that cloning treats differently; the first test fills
 * them on a template tree, clones it and compares both sides. The fixture must be alive while
 * objects are created, so each test opens one first.
 */
using System.Numerics;
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class InstantiateTests
{
    private sealed class Holder : MonoBehaviour
    {
        public int Value;
        public GameObject? Inside;
        public Holder? Peer;
        public GameObject? Outside;
        public List<Transform> Parts = new();
        public bool Awoke;
        /// <summary>
        /// Private state that cloning must leave out, in contrast to the public fields above. It is
        /// changed and read only through Bump and Counter.
        /// </summary>
        private int runtimeCounter;

        public int Counter => runtimeCounter;

        public void Bump() => runtimeCounter++;

        protected override void Awake() => Awoke = true;
    }

    [Fact]
    public void Instantiate_deep_copies_the_tree_and_remaps_references_inside_it()
    {
        using var f = new EngineFixture();
        var outside = new GameObject("Outside");
        // An inactive template does not wake its own Holder, which lets the test tell the clone's
        // Awake from the template's.
        var template = new GameObject("Template", active: false);
        var child = new GameObject("Child");
        child.transform.SetParent(template.transform);
        child.transform.localPosition = new Vector3(0, 1, 0);
        var h = template.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.Value = 7;
        h.Inside = child;
        h.Peer = ch;
        h.Outside = outside;
        h.Parts.Add(child.transform);
        h.Bump();

        // The position goes to the clone's root alone. The child keeps its local (0, 1, 0) and so
        // ends up at (10, 1, 0) in the world.
        var clone = EngineObject.Instantiate(template, new Vector3(10, 0, 0), Quaternion.Identity);
        // The clone takes over the template's inactive state, so its Awake waits for the SetActive
        // call below.
        Assert.False(clone.activeSelf);
        clone.SetActive(true);
        var hc = clone.GetComponent<Holder>()!;
        var cloneChild = clone.transform.GetChild(0).gameObject;
        Assert.NotSame(h, hc);
        Assert.Equal(7, hc.Value);
        Assert.Same(cloneChild, hc.Inside);
        Assert.Same(cloneChild.GetComponent<Holder>(), hc.Peer);
        // This object lies outside the copied tree, so the clone keeps pointing at the same one.
        Assert.Same(outside, hc.Outside);
        // The list itself is new, and its element is remapped to the clone's child. Sharing the
        // list would let a change to one object alter the other.
        Assert.Same(cloneChild.transform, Assert.Single(hc.Parts));
        Assert.NotSame(h.Parts, hc.Parts);
        Assert.Equal(0, hc.Counter); // private run-time state starts fresh
        Assert.True(hc.Awoke);
        Assert.False(h.Awoke);
        Assert.Equal(new Vector3(10, 1, 0), cloneChild.transform.position);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component()
    {
        using var f = new EngineFixture();
        var template = new GameObject("T");
        var h = template.AddComponent<Holder>();
        var copy = EngineObject.Instantiate(h);
        Assert.NotSame(h, copy);
        // The whole owning object is copied along with the component, name included.
        Assert.NotSame(template, copy.gameObject);
        Assert.Equal("T", copy.gameObject.name);
    }
}
