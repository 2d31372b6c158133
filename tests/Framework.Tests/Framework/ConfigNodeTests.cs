using Halvern.Data.Config;
using Halvern.Tests.Support;

namespace Halvern.Tests;

public sealed class ConfigNodeTests
{
    public sealed class SampleConfigNode : ConfigNode
    {
        public int count = 7;
        public string name = "default";
        public Severity filter = Severity.All;
        public Inner inner = new();
        public List<string> items = [];
        public int refreshed;

        protected internal override void OnDeserialized() => refreshed++;
    }

    public sealed class Inner
    {
        public bool flag;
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
        var config = Load("""{ "sample": { "count": "3", "name": "n", "filter": 6, "inner": { "flag": true }, "items": ["a","b"], "unknown": 1 } }""");

        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        Assert.Equal((3, "n", Severity.Warning | Severity.Error, true), (node.count, node.name, node.filter, node.inner.flag));
        Assert.Equal(["a", "b"], node.items);
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleConfigNode>("sample"));

        var missing = config.GetDeserializedPropertyTree<SampleConfigNode>("absent");
        Assert.Equal(7, missing.count);
        Assert.Same(missing, config.GetDeserializedPropertyTree<SampleConfigNode>("absent"));
        Assert.Equal(["Could not find property tree data under absent. Defaulting values!"], capture.Warnings);
    }

    [Fact]
    public void Broken_or_incompatible_requests_log_and_default()
    {
        using var capture = new LogCapture();
        var config = Load("""{ "sample": { "count": { "not": "a number" } } }""");

        Assert.Equal(7, config.GetDeserializedPropertyTree<SampleConfigNode>("sample").count);
        Assert.Contains(capture.Errors, e => e.StartsWith("Error while deserializing config for key sample:", StringComparison.Ordinal));

        var kept = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        _ = config.GetDeserializedPropertyTree<OtherNode>("sample");
        Assert.Contains(capture.Errors, e => e.StartsWith("Requested property tree as type 'Halvern.Tests.ConfigNodeTests+OtherNode' is incompatible", StringComparison.Ordinal));
        Assert.Same(kept, config.GetDeserializedPropertyTree<SampleConfigNode>("sample"));
    }

    [Fact]
    public void Update_changes_live_nodes_in_place_and_announces_it()
    {
        var config = Load("""{ "sample": { "count": 1, "inner": { "flag": false }, "items": ["a"] }, "other": { "x": 1 } }""");
        var node = config.GetDeserializedPropertyTree<SampleConfigNode>("sample");
        var inner = node.inner;
        var absent = config.GetDeserializedPropertyTree<SampleConfigNode>("late");
        var announced = new List<ConfigNode>();
        node.ExternallyUpdated += announced.Add;
        absent.ExternallyUpdated += announced.Add;

        config.Update(JsonParser.ParseJsonToPropertyTree("""{ "other": { "x": 2 } }"""));
        Assert.Empty(announced);

        config.Update(JsonParser.ParseJsonToPropertyTree("""{ "sample": { "count": 5, "inner": { "flag": true }, "items": ["a","b","c"] }, "late": { "count": 9 } }"""));

        Assert.Equal(5, node.count);
        Assert.Same(inner, node.inner);
        Assert.True(inner.flag);
        Assert.Equal(["a", "b", "c"], node.items);
        Assert.Equal(9, absent.count);
        Assert.Equal([node, absent], announced);
        Assert.Same(absent, config.GetDeserializedPropertyTree<SampleConfigNode>("late"));
    }
}
