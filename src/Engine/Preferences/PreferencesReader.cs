using System.Text;
using System.Text.Json;

namespace Tidrel.Engine;

/// <summary>
/// Reads the preferences file entry by entry, so that a file cut short, with noise in the middle or with one entry that
/// cannot be read, still gives every entry before the damage (and, for a bad entry, every entry after it too).
/// </summary>
internal static class PreferencesReader
{
    public sealed class Result
    {
        public List<KeyValuePair<string, PreferencesEntry>> Entries { get; } = new();

        /// <summary>Keys whose values are of a kind the store does not write (dropped alone, the file is sound).</summary>
        public List<string> Ignored { get; } = new();

        /// <summary>Keys read whose value was lost to the damage.</summary>
        public List<string> LostKeys { get; } = new();

        /// <summary>True when everything from some point on could not be read.</summary>
        public bool LostTail { get; set; }

        /// <summary>What is wrong with the file; null for a sound file.</summary>
        public string? Damage { get; set; }
    }

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var result = new Result();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        // Nesting is no reason to give up on a file: a deeply nested value is skipped like any unknown kind.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 1 << 20 });
        string? current = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read())
            {
                result.Damage = "it is empty";
                result.LostTail = true;
                return result;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                result.Damage = $"it is not a JSON object (it holds a {Describe(reader.TokenType)})";
                result.LostTail = true;
                return result;
            }
            while (true)
            {
                current = null;
                if (!reader.Read()) throw new JsonException("the file ends inside the object");
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string? key = TryGetText(ref reader);
                current = key ?? Encoding.UTF8.GetString(reader.ValueSpan);
                if (!reader.Read()) throw new JsonException("the file ends before a value");
                var entry = key is null ? null : TryReadValue(ref reader);
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray) reader.Skip();
                if (entry is null)
                {
                    result.Ignored.Add(current);
                }
                else if (!seen.Add(key!))
                {
                    result.Damage ??= $"the key '{key}' is written twice (the first value is kept)";
                }
                else
                {
                    result.Entries.Add(new(key!, entry.Value));
                }
            }
        }
        catch (JsonException e)
        {
            if (current is not null) result.LostKeys.Add(current);
            result.LostTail = true;
            result.Damage = $"it breaks off at byte {reader.BytesConsumed} ({FirstSentence(e.Message)})";
            return result;
        }
        try
        {
            if (reader.Read()) result.Damage ??= "it has more text after its end";
        }
        catch (JsonException)
        {
            result.Damage ??= "it has more text after its end";
        }
        return result;
    }

    /// <summary>The value under the reader, when it is one of the kinds the store writes.</summary>
    private static PreferencesEntry? TryReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                return reader.TryGetInt64(out long l) ? new PreferencesEntry('i', l, 0, null) : null;
            case JsonTokenType.String:
                return TryGetText(ref reader) is { } s ? new PreferencesEntry('s', 0, 0, s) : null;
            case JsonTokenType.StartObject:
                {
                    // A float is boxed as {"f": number}; the probe reads on a copy so anything else is skipped whole.
                    var probe = reader;
                    if (probe.Read() && probe.TokenType == JsonTokenType.PropertyName && probe.ValueTextEquals("f"u8)
                        && probe.Read() && probe.TokenType == JsonTokenType.Number && probe.TryGetDouble(out double d) && double.IsFinite(d)
                        && probe.Read() && probe.TokenType == JsonTokenType.EndObject)
                    {
                        reader = probe;
                        return new PreferencesEntry('f', 0, d, null);
                    }
                    return null;
                }
            default:
                return null;
        }
    }

    /// <summary>The text of a name or string token; null when it is not valid text (a lone surrogate).</summary>
    private static string? TryGetText(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static string Describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartArray => "list",
        JsonTokenType.String => "text",
        JsonTokenType.Number => "number",
        JsonTokenType.True or JsonTokenType.False => "boolean",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(". ", StringComparison.Ordinal);
        return (end > 0 ? message[..end] : message).TrimEnd('.');
    }
}
