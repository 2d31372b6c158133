/*
 * These tests cover PropertyTree, its JSON reading and writing, and SmartProperty, the observable
 * value type. Parse builds a tree from JSON, slash-separated paths reach into it, and Update
 * merges a second tree into the first. Events matter as much as values here: the tests check when
 * they are raised and when they are not.
 */
using Halvern.Data.Config;
using Halvern.Tests.Support;

namespace Halvern.Tests;

public sealed class PropertyTreeTests
{
    private static PropertyTree Parse(string json) => JsonParser.ParseJsonToPropertyTree(json);

    [Fact]
    public void Paths_reach_nested_trees_and_properties()
    {
        // The key "a/b" contains the separator itself, so a lookup has to find a direct key as
        // well as walk a path.
        var tree = Parse("""{ "servicesFacade": { "servicesConfig": { "assetsServiceType": "X" } }, "a/b": "direct" }""");
        Assert.NotNull(tree.GetPropertyTree("servicesFacade/servicesConfig"));
        Assert.Equal("X", tree.GetProperty("servicesFacade/servicesConfig/assetsServiceType", null));
        Assert.Equal("direct", tree.GetProperty("a/b", null));
        Assert.Null(tree.GetPropertyTree("servicesFacade/missing/deeper"));
        Assert.Equal("fallback", tree.GetProperty("nothing", "fallback"));
    }

    [Fact]
    public void Json_round_trip_keeps_kinds_and_array_order()
    {
        const string json = """{"s":"text \"q\"","n":-1.5e3,"b":true,"z":null,"list":[3,"x",{"k":1}],"o":{"p":"v"}}""";
        var tree = Parse(json);
        Assert.True(tree.GetPropertyTree("list")!.HasSequentialLayout);
        Assert.Equal(JsonObjectType.Null, ((JsonProperty)tree.GetProperty("z")!).ObjectType);
        var again = Parse(JsonParser.GetJsonFromPropertyTree(tree));
        // Text is compared after a second parse, so number formatting may differ from the input as
        // long as it is stable.
        Assert.Equal(JsonParser.GetJsonFromPropertyTree(tree), JsonParser.GetJsonFromPropertyTree(again));
        Assert.Equal("""[3,"x",{"k":1}]""", JsonParser.GetJsonFromPropertyTree(tree.GetPropertyTree("list")!));
    }

    [Fact]
    public void Update_merges_trees_sets_values_and_raises_events_after_all_changes()
    {
        var tree = Parse("""{ "a": "0", "keep": "k", "sub": { "x": 1, "gone": { "q": 1 } }, "leaf": "v" }""");
        var a = tree.GetProperty("a")!;
        var seen = new List<string>();
        // Reads "b" inside the handler. Since "a" comes first in the patch, seeing 2 proves that
        // events wait until all changes are made.
        a.ValueChangedFrom += (old, now) => seen.Add($"{old}->{now} while b={tree.GetProperty("b", "-")}");
        tree.ObjectChanged += () => seen.Add("tree");

        // Trees merge, so "keep" survives; null turns the subtree "gone" into a Null property, and
        // the plain value "leaf" may become a tree.
        tree.Update(Parse("""{ "a": "1", "b": "2", "sub": { "x": 2, "gone": null }, "leaf": { "now": "tree" } }"""));

        Assert.Equal(["0->1 while b=2", "tree"], seen);
        Assert.Equal("2", tree.GetProperty("sub/x", null));
        Assert.Null(tree.GetPropertyTree("sub/gone"));
        Assert.Equal(JsonObjectType.Null, ((JsonProperty)tree.GetProperty("sub/gone")!).ObjectType);
        Assert.Equal("tree", tree.GetProperty("leaf/now", null));
        Assert.Equal("k", tree.GetProperty("keep", null));
    }

    [Fact]
    public void A_tree_is_not_turned_into_a_value_other_than_null()
    {
        using var capture = new LogCapture();
        var tree = Parse("""{ "sub": { "x": 1 } }""");
        // Only null may replace a tree, so the 5 is refused with a warning and "sub" stays.
        tree.Update(Parse("""{ "sub": 5 }"""));
        Assert.NotNull(tree.GetPropertyTree("sub"));
        Assert.Contains("The change from PropertyTree to Property is not supported for values other than 'null'!", capture.Warnings);
    }

    [Fact]
    public void Smart_property_raises_only_on_change_and_update_is_silent()
    {
        var property = new SmartProperty<int>(1);
        var events = 0;
        property.ValueChanged += _ => events++;
        // Assigning the value already held raises nothing, so only the step from 1 to 2 counts.
        property.Value = 1;
        property.Value = 2;
        // Update returns whether the value changed: true from 2 to 3, then false for 3 again. It
        // leaves notifying to SendUpdateEvent.
        Assert.True(property.Update(3));
        Assert.False(property.Update(3));
        Assert.Equal(1, events);
        property.SendUpdateEvent(2);
        Assert.Equal(2, events);
    }
}
