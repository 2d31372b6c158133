using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidrel.Game.Tests.Harness;

/// <summary>A copy of the shipped content in a temporary folder, changed by a test (play order, object sets, fields).</summary>
public sealed class TestContent : IDisposable
{
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tidrel-game-content-" + Guid.NewGuid().ToString("N"));
        Copy(GameScenes.DefaultContentRoot, Root);
    }

    public string Root { get; }

    /// <summary>The number of object sets (rooms) the shipped content has.</summary>
    public static int ShippedSetCount()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(GameScenes.DefaultContentRoot, GameScenes.GameFile)), documentOptions: Options)!.AsObject();
        return ObjectManager(scene)["levelProps"]!.AsArray().Count;
    }

    /// <summary>Changes a content file (relative to the content folder) as a JSON tree.</summary>
    public TestContent Patch(string file, Action<JsonObject> change)
    {
        var path = Path.Combine(Root, file);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: Options)!.AsObject();
        change(node);
        File.WriteAllText(path, node.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        return this;
    }

    public TestContent PlayOrder(params int[] order)
        => Patch(GameScenes.GameFile, scene => ObjectManager(scene)["levelIndexing"] = new JsonArray(order.Select(i => (JsonNode)i).ToArray()));

    /// <summary>Keeps only the first <paramref name="count"/> objects of an object set.</summary>
    public TestContent KeepObjects(int set, int count) => Patch(GameScenes.GameFile, scene =>
    {
        var entry = ObjectManager(scene)["levelProps"]![set]!.AsObject();
        foreach (var list in new[] { "name", "objectsTemplates" })
        {
            var items = entry[list]!.AsArray();
            while (items.Count > count) items.RemoveAt(items.Count - 1);
        }
    });

    /// <summary>Sets a field of a component of the object with the given id in a room file.</summary>
    public TestContent SetField(string roomFile, string id, string component, string field, JsonNode value) => Patch(roomFile, room =>
    {
        var obj = Find(room["objects"]!.AsArray(), id) ?? throw new ArgumentException($"no object '{id}' in {roomFile}");
        var comp = obj["components"]!.AsArray().First(c => (string?)c!["type"] == component)!.AsObject();
        comp[field] = value;
    });

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static JsonObject ObjectManager(JsonObject scene)
        => scene["objects"]!.AsArray().Select(o => o!.AsObject())
            .SelectMany(o => o["components"]?.AsArray() ?? new JsonArray())
            .First(c => (string?)c!["type"] == "ObjectManager")!.AsObject();

    private static JsonObject? Find(JsonArray objects, string id)
    {
        foreach (var node in objects)
        {
            var o = node!.AsObject();
            if ((string?)o["id"] == id) return o;
            if (o["children"] is JsonArray kids && Find(kids, id) is { } found) return found;
        }
        return null;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
