/*
 * Turns JSON text into nested PropertyTree objects whose leaves are JsonProperty texts tagged with
 * their JSON kind, and writes such trees back as JSON. On reading, ParseJsonToPropertyTree opens
 * the document and Fill passes each member to Add, which calls Fill again for nested objects and
 * arrays. On writing, Write recurses through the subtrees and leaves the leaf values to
 * WriteValue. Arrays have no type of their own: they are trees flagged HasSequentialLayout with
 * the keys "0", "1" and so on, a convention both directions depend on.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halvern.Data.Config;

/// <summary>Converts JSON text to property trees and back.</summary>
public static class JsonParser
{
    /// <summary>
    /// Comments and trailing commas are accepted on reading but do not come back on writing.
    /// Nesting deeper than 256 raises JsonException, which also bounds the recursion of Fill and
    /// Add.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    /// <summary>Parses a JSON object or array into a tree. Throws <see cref="JsonException"/> on malformed text.</summary>
    public static PropertyTree ParseJsonToPropertyTree(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Disposing the document invalidates its elements, so the tree must hold only strings
            // taken from them, never a JsonElement.
            using var document = JsonDocument.Parse(json, DocumentOptions);
            var root = document.RootElement;
            // A bare value such as 5 has no key to be stored under.
            if (root.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            {
                throw new JsonException($"A configuration document must be a JSON object or array, not {root.ValueKind}.");
            }
            var tree = new PropertyTree();
            Fill(tree, root);
            return tree;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // Text that is not valid UTF-16 (a lone surrogate, raw or escaped) is malformed JSON like any other.
            throw new JsonException("The document is not valid JSON text: " + e.Message, e);
        }
    }

    /// <summary>Fills <paramref name="tree"/> (which should be empty) from a JSON object or array.</summary>
    internal static void Fill(PropertyTree tree, JsonElement element)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            // Set before any item is added, so an empty array is still written back as [] and not
            // as {}.
            tree.HasSequentialLayout = true;
            var index = 0;
            foreach (var item in element.EnumerateArray())
            {
                Add(tree, index.ToString(CultureInfo.InvariantCulture), item);
                index++;
            }
            return;
        }
        foreach (var member in element.EnumerateObject()) Add(tree, member.Name, member.Value);
    }

    private static void Add(PropertyTree tree, string key, JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
            case JsonValueKind.Array:
                var child = new PropertyTree();
                Fill(child, value);
                // Leaves and subtrees are separate collections. Without this removal,
                // {"a":1,"a":{"b":2}} would leave "a" in both and write it twice; Replace does the
                // same for the opposite case.
                tree.RemoveProperty(key);
                tree.AddPropertyTree(key, child);
                break;
            case JsonValueKind.String:
                Replace(tree, key, new JsonProperty(value.GetString()!, JsonObjectType.String));
                break;
            case JsonValueKind.Number:
                // The raw text keeps the number as spelled, so 1.50 or a very long integer is not
                // rounded or reformatted.
                Replace(tree, key, new JsonProperty(value.GetRawText(), JsonObjectType.Number));
                break;
            case JsonValueKind.True:
            case JsonValueKind.False:
                Replace(tree, key, new JsonProperty(value.ValueKind == JsonValueKind.True ? "true" : "false", JsonObjectType.Boolean));
                break;
            default:
                // Null is stored as a leaf, not dropped, because patches and counter-patches use
                // it for keys without a value.
                Replace(tree, key, JsonProperty.Null());
                break;
        }
    }

    private static void Replace(PropertyTree tree, string key, JsonProperty property)
    {
        tree.RemovePropertyTree(key);
        tree.AddProperty(key, property);
    }

    /// <summary>Writes a tree as JSON text: a sequential tree as an array in index order, any other as an object.</summary>
    public static string GetJsonFromPropertyTree(PropertyTree tree, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(tree);
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since that flushes the last
        // bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, SkipValidation = false }))
        {
            Write(writer, tree);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static void Write(Utf8JsonWriter writer, PropertyTree tree)
    {
        if (tree.HasSequentialLayout)
        {
            writer.WriteStartArray();
            // Array items are split over two collections, so their order is rebuilt from the keys
            // as numbers, which puts "10" after "9". Gaps close up: keys 0 and 2 become the first
            // two elements.
            var entries = new List<(long Index, object Value)>();
            foreach (var (key, property) in tree.Properties) entries.Add((IndexOf(key), property));
            foreach (var (key, child) in tree.PropertyTrees) entries.Add((IndexOf(key), child));
            entries.Sort((a, b) => a.Index.CompareTo(b.Index));
            foreach (var (_, value) in entries)
            {
                if (value is PropertyTree child) Write(writer, child);
                else WriteValue(writer, (SmartProperty<string>)value);
            }
            writer.WriteEndArray();
            return;
        }

        writer.WriteStartObject();
        // Leaves go before subtrees, so {"a":{},"b":1} is written with "b" first.
        foreach (var (key, property) in tree.Properties)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, property);
        }
        foreach (var (key, child) in tree.PropertyTrees)
        {
            writer.WritePropertyName(key);
            Write(writer, child);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Only plain digits count as an index; "-1", "x" or a number too big for long sorts last, in
    /// no guaranteed order among equals.
    /// </summary>
    private static long IndexOf(string key) =>
        long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) ? index : long.MaxValue;

    private static void WriteValue(Utf8JsonWriter writer, SmartProperty<string> property)
    {
        var type = property is JsonProperty json ? json.ObjectType : JsonObjectType.String;
        var text = property.Value;
        // A Boolean or Number whose text does not fit its kind falls through to the default and is
        // written as a quoted string, which keeps the output valid JSON.
        switch (type)
        {
            case JsonObjectType.Null:
                writer.WriteNullValue();
                break;
            case JsonObjectType.Boolean when bool.TryParse(text, out var flag):
                writer.WriteBooleanValue(flag);
                break;
            case JsonObjectType.Number when IsJsonNumber(text):
                // The writer does not check this text, so the IsJsonNumber guard must stay.
                writer.WriteRawValue(text, skipInputValidation: true);
                break;
            default:
                writer.WriteStringValue(text);
                break;
        }
    }

    private static bool IsJsonNumber(string text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
        try
        {
            // The second Read must find nothing more: "12" passes, "true" has the wrong token
            // type, and "1 2" or "01" throws and counts as no number.
            return reader.Read() && reader.TokenType == JsonTokenType.Number && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
