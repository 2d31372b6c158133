/*
 * Turns the raw text of a queue or event request into a typed payload, or throws
 * `RequestValidationException` at the first rule the body breaks. Both public methods first get an
 * object root from `Parse`, then read members through `RequiredText` and `OptionalText`, and last
 * compare names with fixed lists. Members that are not asked for are ignored. The payloads hold
 * plain strings, so they outlive the JSON document, which is disposed when parsing ends.
 */
using System.Text.Json;

namespace Tidrel.AdServer;

/// <summary>Parses and checks the JSON bodies the server receives. Every refusal names the member at fault.</summary>
public static class PayloadParser
{
    /// <summary>Longest text accepted in any member.</summary>
    public const int MaxTextLength = 2048;

    /// <summary>Accepted "event_type" values.</summary>
    public static IReadOnlyList<string> EventTypes { get; } = ["display"];

    /// <summary>
    /// Deeper nesting makes `JsonDocument.Parse` throw a `JsonException`, which `Parse` turns into
    /// a refusal like any other syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 16 };

    /// <summary>Parses a queue request body.</summary>
    /// <exception cref="RequestValidationException">The body is not a valid queue request.</exception>
    public static QueuePayload ParseQueue(string body)
    {
        using var document = Parse(body);
        var root = document.RootElement;
        var idfa = RequiredText(root, "idfa", allowEmpty: false);
        var idfv = OptionalText(root, "idfv");
        var appId = RequiredText(root, "app_id", allowEmpty: false);
        var region = OptionalText(root, "device_region");
        var language = OptionalText(root, "device_language");

        if (!root.TryGetProperty("ad_units", out var units) || units.ValueKind == JsonValueKind.Null)
        {
            throw new RequestValidationException("\"ad_units\" is required.", "ad_units");
        }

        if (units.ValueKind != JsonValueKind.Array)
        {
            throw new RequestValidationException("\"ad_units\" must be an array of unit names.", "ad_units");
        }

        var list = new List<string>();
        foreach (var unit in units.EnumerateArray())
        {
            if (unit.ValueKind != JsonValueKind.String)
            {
                throw new RequestValidationException("\"ad_units\" must hold texts only.", "ad_units");
            }

            var name = unit.GetString()!;
            // The match is exact and case-sensitive, so "Banner" is refused.
            if (!AdUnitNames.All.Contains(name))
            {
                throw new RequestValidationException(
                    $"\"ad_units\" holds the unknown unit \"{Clip(name)}\"; known units: {string.Join(", ", AdUnitNames.All)}.", "ad_units");
            }

            // `QueueAnswerCache` relies on known, unrepeated names in the order given: it packs
            // each into three bits, so ["video", "banner"] becomes 2 * 8 + 1 = 17 and the reverse
            // order 1 * 8 + 2 = 10.
            if (list.Contains(name))
            {
                throw new RequestValidationException($"\"ad_units\" names \"{name}\" twice.", "ad_units");
            }

            list.Add(name);
        }

        // An empty array never enters the loop, so it has to be caught here.
        if (list.Count == 0)
        {
            throw new RequestValidationException("\"ad_units\" must name at least one unit.", "ad_units");
        }

        return new QueuePayload(idfa, idfv, appId, region, language, list);
    }

    /// <summary>Parses an event body.</summary>
    /// <exception cref="RequestValidationException">The body is not a valid event.</exception>
    public static EventPayload ParseEvent(string body)
    {
        using var document = Parse(body);
        var root = document.RootElement;
        // Arguments are evaluated in order, so a body lacking both "app_id" and "placement_name"
        // is refused for "app_id"; the list checks below run only once all members have been read.
        var payload = new EventPayload(
            OptionalText(root, "tracking_idfa"),
            OptionalText(root, "tracking_idfv"),
            RequiredText(root, "app_id", allowEmpty: false),
            RequiredText(root, "event_type", allowEmpty: false),
            RequiredText(root, "placement_name", allowEmpty: false),
            OptionalText(root, "promoted_app_name"),
            RequiredText(root, "promoted_app_id", allowEmpty: false),
            OptionalText(root, "promoted_app_type"),
            OptionalText(root, "url"),
            OptionalText(root, "asset"));

        if (!EventTypes.Contains(payload.EventType))
        {
            throw new RequestValidationException(
                $"\"event_type\" \"{Clip(payload.EventType)}\" is not supported; supported: {string.Join(", ", EventTypes)}.", "event_type");
        }

        // The embedded square arrives as "default" here, so "video" is refused although it is a
        // valid queue unit.
        if (!AdUnitNames.Placements.Contains(payload.PlacementName))
        {
            throw new RequestValidationException(
                $"\"placement_name\" \"{Clip(payload.PlacementName)}\" is unknown; known: {string.Join(", ", AdUnitNames.Placements)}.", "placement_name");
        }

        return payload;
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it; its root is always an object,
    /// which `TryGetProperty` needs. Refusals from here carry no field, as the body as a whole is
    /// at fault.
    /// </summary>
    private static JsonDocument Parse(string body)
    {
        if (string.IsNullOrWhiteSpace(body))
        {
            throw new RequestValidationException("The request body is empty; a JSON object is expected.");
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(body, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new RequestValidationException($"The request body is not valid JSON: {e.Message}");
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            // Read before disposal, because an element of a disposed document throws. A body of
            // [1] is reported as "not array".
            var kind = document.RootElement.ValueKind;
            document.Dispose();
            throw new RequestValidationException($"The request body must be a JSON object, not {kind.ToString().ToLowerInvariant()}.");
        }

        return document;
    }

    /// <summary>
    /// A JSON null counts as missing, since `OptionalText` returns null for both.
    /// </summary>
    private static string RequiredText(JsonElement root, string name, bool allowEmpty)
    {
        var value = OptionalText(root, name);
        if (value is null)
        {
            throw new RequestValidationException($"\"{name}\" is required.", name);
        }

        if (!allowEmpty && value.Length == 0)
        {
            throw new RequestValidationException($"\"{name}\" must not be empty.", name);
        }

        return value;
    }

    /// <summary>
    /// An empty text comes back as "", not null. When a member is repeated, `TryGetProperty` finds
    /// the last one.
    /// </summary>
    private static string? OptionalText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (value.ValueKind != JsonValueKind.String)
        {
            throw new RequestValidationException($"\"{name}\" must be a text or null, not {value.ValueKind.ToString().ToLowerInvariant()}.", name);
        }

        var text = value.GetString()!;
        // Counts UTF-16 units after unescaping: 2048 pass, 2049 are refused.
        if (text.Length > MaxTextLength)
        {
            throw new RequestValidationException($"\"{name}\" is longer than {MaxTextLength} characters.", name);
        }

        return text;
    }

    /// <summary>
    /// Keeps refusal messages short when they quote the client's text: 64 characters stay whole, 65
    /// become 64 plus "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "...";
}
