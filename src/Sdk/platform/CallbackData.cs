using System.Text.Json;

namespace Torvane.MXSDK.Platform;

/// <summary>Reading of the JSON texts that native SDKs hand to their callbacks.</summary>
public static class CallbackData
{
    /// <summary>Upper bound of a callback text that is read at all.</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>
    /// A JSON object as a map: texts stay texts, numbers become long or double, booleans bool, null null, nested objects
    /// and arrays their JSON text. Null when the text is empty, too long or not a JSON object.
    /// </summary>
    public static Dictionary<string, object?>? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxLength) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var map = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                map[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    JsonValueKind.Number => p.Value.TryGetInt64(out var l) ? l : p.Value.GetDouble(),
                    _ => p.Value.GetRawText(),
                };
            }
            return map;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
