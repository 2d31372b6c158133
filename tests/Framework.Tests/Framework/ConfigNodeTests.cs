/*
 * These tests cover how a Config turns a section of its property tree into a typed ConfigNode and
 * keeps that node current. Load parses JSON into a Config, GetDeserializedPropertyTree builds the
 * node on first request and hands back the same instance later, and Config.Update patches the live
 * nodes field by field. The nested types give SampleConfigNode one field for each kind of value a
 * patch must handle. LogCapture collects the messages by which failures are observed, because bad
 * input leads to a log entry and default or unchanged values, not an exception.
 */
using Halvern.Data.Config;
using Halvern.Tests.Support;

namespace Halvern.Tests;

public sealed class ConfigNodeTests
{
    /// <summary>
    /// The field initialisers are the defaults: a key missing from the JSON leaves its field as set
    /// here, so an absent section still yields count 7.
    /// </summary>
    public sealed class SampleConfigNode : ConfigNode
    {
        public int count = 7;
        public string name = "default";
        public Severity filter = Severity.All;
        public Inner inner = new();
        public List<string> items = [];
        public int[] levels = [1, 2, 3];
        public Dictionary<string, int> limits = new() { ["a"] = 1 };
        /// <summary>
        /// A class as the dictionary key gives the patcher a key it can't build from a JSON name,
        /// which leads to the "Can't update contents" error below.
        /// </summary>
        public Dictionary<Inner, int> byInner = [];
        /// <summary>
        /// Declared as the base type but holding a Circle, so a patch can replace the instance with
        /// another subtype named by core_InstanceType.
        /// </summary>
        public Shape shape = new Circle();
        /// <summary>
        /// Counts OnDeserialized calls, which shows that the hook runs after a patch as well as
        /// after the first load.
        /// </summary>
        public int refreshed;

        protected internal override void OnDeserialized() => refreshed++;
    }

    public sealed class Inner
    {
        public bool flag;
    }

    public class Shape
    {
        public string label = "shape";
    }

    public sealed class Circle : Shape
    {
        public float radius = 1f;
    }

    public sealed class Square : Shape
    {
        public float side = 1f;
    }

    public sealed class OtherNode
    {
        public int value;
    }

    private static Config Load(string json) => new(JsonParser.ParseJsonToPropertyTree(json));

    [Fact]
    public void Nodes_are_typed_shared_and_missing_keys_default_with_a_warning()
    {
        using var capture = new LogCapture();
        // The string "3" has to convert to the int 3 and the number 6 to Warning | Error. The key
        // "unknown" matches no field and is skipped without a warning.
        var config = Load("""{ "sample": { "count": "3", "name": "n", "filter": 6, "inner": { "flag": true }, "items": ["a","b"], "unknown": 1 } }""");

        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        Assert.Equal((3, "n", Severity.Warning | Severity.Error, true), (node.count, node.name, node.filter, node.inner.flag));
        Assert.Equal(["a", "b"], node.items);
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleConfigNode>("sample"));

        var missing = config.GetDeserializedPropertyTree<SampleConfigNode>("absent");
        Assert.Equal(7, missing.count);
        Assert.Same(missing, config.GetDeserializedPropertyTree<SampleConfigNode>("absent"));
        // Comparing the whole list proves that the second request for "absent" was served from the
        // cached default node, since building it again would warn twice.
        Assert.Equal(["Could not find property tree data under absent. Defaulting values!"], capture.Warnings);
    }

    [Fact]
    public void Broken_or_incompatible_requests_log_and_default()
    {
        using var capture = new LogCapture();
        // An object where an int is expected makes deserialization fail, so count falls back to 7.
        var config = Load("""{ "sample": { "count": { "not": "a number" } } }""");

        Assert.Equal(7, config.GetDeserializedPropertyTree<SampleConfigNode>("sample").count);
        Assert.Contains(capture.Errors, e => e.StartsWith("Error while deserializing config for key sample:", StringComparison.Ordinal));

        var kept = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        // Asking for the same key as another type logs an error and must not evict the node
        // already cached, which the Same check below confirms.
        _ = config.GetDeserializedPropertyTree<OtherNode>("sample");
        Assert.Contains(capture.Errors, e => e.StartsWith("Requested property tree as type 'Halvern.Tests.ConfigNodeTests+OtherNode' is incompatible", StringComparison.Ordinal));
        Assert.Same(kept, config.GetDeserializedPropertyTree<SampleConfigNode>("sample"));
    }

    [Fact]
    public void Update_changes_live_nodes_in_place_and_announces_it()
    {
        var config = Load("""{ "sample": { "count": 1, "inner": { "flag": false }, "items": ["a"] }, "other": { "x": 1 } }""");
        using var capture = new LogCapture();
        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        // Kept from before the update, so the later Same check shows that the nested object was
        // changed and not replaced.
        var inner = node.inner;
        var absent = config.GetDeserializedPropertyTree<SampleConfigNode>("late");
        var announced = new List<ConfigNode>();
        node.ExternallyUpdated += announced.Add;
        absent.ExternallyUpdated += announced.Add;

        // Only "other" changes here, so neither live node may be announced.
        config.Update(JsonParser.ParseJsonToPropertyTree("""{ "other": { "x": 2 } }"""));
        Assert.Empty(announced);

        config.Update(JsonParser.ParseJsonToPropertyTree("""{ "sample": { "count": 5, "inner": { "flag": true }, "items": ["b"] }, "late": { "count": 9 } }"""));

        Assert.Equal(5, node.count);
        Assert.Same(inner, node.inner);
        Assert.True(inner.flag);
        Assert.Equal(["b"], node.items);
        Assert.Equal(9, absent.count);
        // One announcement for each changed node. The node for "late" counts too, although it held
        // only defaults until its data arrived.
        Assert.Equal([node, absent], announced);
        Assert.Same(absent, config.GetDeserializedPropertyTree<SampleConfigNode>("late"));
    }

    /// <summary>
    /// Each change becomes the whole "sample" patch. Items holds one element and levels three, so
    /// patches of two and four elements would need growth and are refused. FileInfo lies outside
    /// the Shape hierarchy, so the Circle stays.
    /// </summary>
    [Theory]
    [InlineData("""{ "items": ["x", "y"] }""", "Dynamic expansion of arrays is not supported through reflection. Array will not be updated!")]
    [InlineData("""{ "levels": [9, 9, 9, 9] }""", "Dynamic expansion of arrays is not supported through reflection. Array will not be updated!")]
    [InlineData("""{ "nope": 1 }""", "Could not find field `nope` for object of type <Halvern.Tests.ConfigNodeTests+SampleConfigNode>")]
    [InlineData("""{ "inner": { "nope": true } }""", "Could not find field `nope` for object of type <Halvern.Tests.ConfigNodeTests+Inner>")]
    [InlineData("""{ "byInner": { "x": 1 } }""", "Can't update contents in dictionary of type <System.Collections.Generic.Dictionary`2[[Halvern.Tests.ConfigNodeTests+Inner")]
    [InlineData("""{ "inner": [true] }""", "Can't parse target sequential object to IList!")]
    [InlineData("""{ "shape": { "core_InstanceType": "System.IO.FileInfo" } }""", "The core_InstanceType `System.IO.FileInfo` names no concrete type")]
    public void Patches_that_cannot_be_applied_field_by_field_are_reported_and_change_nothing(string change, string error)
    {
        var config = Load("""{ "sample": { "count": 1, "items": ["a"] } }""");
        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        // The references are taken before the patch because equal contents alone would not reveal
        // a replaced collection or object.
        var (items, levels, inner, shape) = (node.items, node.levels, node.inner, node.shape);
        using var capture = new LogCapture();

        config.Update(JsonParser.ParseJsonToPropertyTree("""{ "sample": """ + change + " }"));

        // Only the start is compared, since the full name of a generic type goes on with assembly
        // details.
        Assert.Contains(capture.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal((1, false), (node.count, node.inner.flag));
        Assert.Equal(["a"], node.items);
        // A refused array patch must not be half applied: with [9, 9, 9, 9] even the first three
        // elements keep their values.
        Assert.Equal([1, 2, 3], node.levels);
        Assert.Same(items, node.items);
        Assert.Same(levels, node.levels);
        Assert.Same(inner, node.inner);
        Assert.Same(shape, node.shape);
    }

    [Fact]
    public void A_patch_updates_elements_entries_and_subtypes_in_place_without_growing_sequences()
    {
        var config = Load("""{ "sample": { "items": ["a", "b"] } }""");
        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        var (items, levels, limits) = (node.items, node.levels, node.limits);
        using var capture = new LogCapture();

        // A shorter sequence overwrites only the leading elements: ["z"] over ["a", "b"] gives
        // ["z", "b"], and [7] over [1, 2, 3] gives [7, 2, 3]. Dictionaries may grow, so "a" goes
        // from 1 to 4 and "b" is added.
        config.Update(JsonParser.ParseJsonToPropertyTree(
            """{ "sample": { "items": ["z"], "levels": [7], "limits": { "a": 4, "b": 2 }, "filter": "Error", "shape": { "core_InstanceType": "Halvern.Tests.ConfigNodeTests+Square", "side": 3, "label": "box" } } }"""));

        Assert.Empty(capture.Errors);
        Assert.Same(items, node.items);
        Assert.Equal(["z", "b"], node.items);
        Assert.Same(levels, node.levels);
        Assert.Equal([7, 2, 3], node.levels);
        Assert.Same(limits, node.limits);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 4, ["b"] = 2 }, node.limits);
        // Enums are accepted by name here, and as a number in the first test.
        Assert.Equal(Severity.Error, node.filter);
        // The Circle gives way to a new Square, whose own field and inherited label are both
        // filled from the same patch.
        var square = Assert.IsType<Square>(node.shape);
        Assert.Equal((3f, "box"), (square.side, square.label));
        // One call from the first load and one from the update.
        Assert.Equal(2, node.refreshed);
    }
}
