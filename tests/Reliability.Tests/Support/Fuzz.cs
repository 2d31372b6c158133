using System.Globalization;
using System.Text;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>
/// A seeded generator of hostile inputs for text parsers: valid documents built from a parser's own member names with
/// values of every JSON type, mutations of real documents (cuts, flipped bytes, spliced tokens, repeated spans), random
/// bytes read as UTF-8 the way a file read would, and a few fixed extremes (deep nesting, huge numbers, empty text).
/// The same seed always yields the same inputs, so a failure names the input that caused it.
/// </summary>
public sealed class Fuzz
{
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "false", "-", "0", "1e999", "-1e999", "18446744073709551616",
        "-2147483649", "4294967296", "NaN", "\\", "\\u", "\\ud800", "\u0000", "\uFEFF", "/*", "//", "\n", "..", "/", "%",
        "<", "<?xml", "<dict>", "<key>", "</dict>", "<string>", "<integer>", "<true/>", "bplist00", "(", ")", ";", "=",
    ];

    private readonly Random random;
    private readonly string[] keys;

    /// <param name="seed">Seed of the run.</param>
    /// <param name="keys">Member names the parser reads; random documents use them so that wrong types reach the reader.</param>
    public Fuzz(int seed, params string[] keys)
    {
        random = new Random(seed);
        this.keys = keys.Length > 0 ? keys : ["a", "b"];
    }

    /// <summary>
    /// <paramref name="count"/> inputs: about half mutations of <paramref name="seeds"/>, a quarter random documents
    /// over the member names, the rest random text and the fixed extremes.
    /// </summary>
    public IEnumerable<string> Inputs(IReadOnlyList<string> seeds, int count)
    {
        foreach (var extreme in Extremes()) yield return extreme;
        for (int i = 0; i < count; i++)
        {
            int pick = random.Next(100);
            if (pick < 50 && seeds.Count > 0) yield return Mutate(seeds[random.Next(seeds.Count)], 1 + random.Next(4));
            else if (pick < 80) yield return Document(random.Next(1, 5));
            else if (pick < 90 && seeds.Count > 0) yield return Splice(seeds[random.Next(seeds.Count)]);
            else yield return RandomText(random.Next(0, 200));
        }
    }

    /// <summary>A JSON object over the member names, nested at most <paramref name="depth"/> levels, with random value types.</summary>
    public string Document(int depth)
    {
        var text = new StringBuilder();
        WriteObject(text, depth);
        return text.ToString();
    }

    /// <summary>A JSON value of a random type (text forms included, for parsers that read texts).</summary>
    public string Value(int depth)
    {
        var text = new StringBuilder();
        WriteValue(text, depth);
        return text.ToString();
    }

    public string Mutate(string seed, int times)
    {
        var text = seed;
        for (int i = 0; i < times; i++) text = MutateOnce(text);
        return text;
    }

    private string MutateOnce(string text)
    {
        if (text.Length == 0) return Token();
        int at = random.Next(text.Length);
        switch (random.Next(7))
        {
            case 0: return text[..at]; // cut short, as a crash or a dropped connection leaves it
            case 1: return text[..at] + Token() + text[at..];
            case 2:
                {
                    int length = Math.Min(text.Length - at, 1 + random.Next(16));
                    return text.Remove(at, length);
                }
            case 3:
                {
                    // One flipped byte of the UTF-8 form, read back as a file read would.
                    var bytes = Encoding.UTF8.GetBytes(text);
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    return Encoding.UTF8.GetString(bytes);
                }
            case 4:
                {
                    int length = Math.Min(text.Length - at, 1 + random.Next(40));
                    var span = text.Substring(at, length);
                    return text[..at] + string.Concat(Enumerable.Repeat(span, 2 + random.Next(3))) + text[at..];
                }
            case 5: return text[..at] + Value(2) + text[at..];
            default: return text[..at] + (char)random.Next(0x20, 0x7f) + text[at..];
        }
    }

    /// <summary>A value of a real document replaced by a value of another type.</summary>
    private string Splice(string seed)
    {
        // Replace the text between a ':' and the next ',' or '}' (a member value) with a random value.
        var colons = new List<int>();
        for (int i = 0; i < seed.Length; i++) if (seed[i] == ':') colons.Add(i);
        if (colons.Count == 0) return Mutate(seed, 1);
        int start = colons[random.Next(colons.Count)] + 1;
        int end = seed.IndexOfAny([',', '}'], start);
        if (end < 0) end = seed.Length;
        return seed[..start] + Value(2) + seed[end..];
    }

    private string RandomText(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private string Token() => Tokens[random.Next(Tokens.Length)];

    private void WriteObject(StringBuilder text, int depth)
    {
        text.Append('{');
        int members = random.Next(0, Math.Min(keys.Length, 6) + 2);
        for (int i = 0; i < members; i++)
        {
            if (i > 0) text.Append(',');
            text.Append('"').Append(random.Next(10) == 0 ? "x" + random.Next(100) : keys[random.Next(keys.Length)]).Append("\":");
            WriteValue(text, depth - 1);
        }
        text.Append('}');
    }

    private void WriteValue(StringBuilder text, int depth)
    {
        switch (random.Next(depth > 0 ? 12 : 9))
        {
            case 0: text.Append("null"); break;
            case 1: text.Append(random.Next(2) == 0 ? "true" : "false"); break;
            case 2: text.Append(random.Next(-1000, 100000).ToString(CultureInfo.InvariantCulture)); break;
            case 3: text.Append((random.NextDouble() * 1e6 - 5e5).ToString("R", CultureInfo.InvariantCulture)); break;
            case 4: text.Append(Pick("1e400", "-0", "4294967296", "-1", "9223372036854775808", "1.5e-400", "0.0000001")); break;
            case 5: text.Append('"').Append(Pick("", "TRUE", "FALSE", "3", "-1", "abc", "http://127.0.0.1:9/x", "../../etc/passwd", "\\u0000", "%00", "null", "2.5", "1e999")).Append('"'); break;
            case 6: text.Append('"').Append(new string('x', random.Next(0, 3) == 0 ? 5000 : 10)).Append('"'); break;
            case 7: text.Append('"').Append(Escape(RandomText(random.Next(0, 12)))).Append('"'); break;
            case 8: text.Append("[]"); break;
            case 9:
            case 10:
                WriteObject(text, depth);
                break;
            default:
                text.Append('[');
                int items = random.Next(0, 5);
                for (int i = 0; i < items; i++)
                {
                    if (i > 0) text.Append(',');
                    WriteValue(text, depth - 1);
                }
                text.Append(']');
                break;
        }
    }

    private string Pick(params string[] choices) => choices[random.Next(choices.Length)];

    private static string Escape(string raw)
    {
        var text = new StringBuilder(raw.Length);
        foreach (var c in raw)
        {
            if (c is '"' or '\\') text.Append('\\').Append(c);
            else if (c < ' ') text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else text.Append(c);
        }
        return text.ToString();
    }

    /// <summary>Inputs that break parsers in known ways.</summary>
    public static IEnumerable<string> Extremes()
    {
        yield return string.Empty;
        yield return " \n\t ";
        yield return "\uFEFF";
        yield return "null";
        yield return "[]";
        yield return "{}";
        yield return "\"text\"";
        yield return "42";
        yield return new string('[', 100_000);
        yield return new string('{', 5_000) + new string('}', 5_000);
        yield return string.Concat(Enumerable.Repeat("{\"a\":", 1_000)) + "1" + new string('}', 1_000);
        yield return "{\"a\":" + new string('9', 10_000) + "}";
        yield return "{\"a\":\"" + new string('x', 2_000_000) + "\"}";
        yield return "{\"a\":1,\"a\":{\"b\":2},\"a\":[3]}";
        yield return "{\"\":\"\"}";
        yield return "{\"a\":\"\\ud800\"}";
        yield return "\0\0\0\0";
    }
}
