using System.Text;
using Claunia.PropertyList;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// The SDK's local configuration: a packaged property list whose root is a dictionary. Every value is kept in its
/// default text form (a boolean true reads "True", a real "2.5").
/// </summary>
public static class LocalConfiguration
{
    /// <summary>The resource path of the shipped configuration.</summary>
    public const string ResourcePath = "Android/AndroidConfiguration";

    /// <summary>Largest configuration that is read (a real one is a few kilobytes).</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Loads and parses the packaged configuration; null when it is missing, unreadable or not a dictionary.</summary>
    public static IReadOnlyDictionary<string, string>? Load(string resourcePath = ResourcePath)
    {
        var asset = Resources.LoadTextAsset(resourcePath);
        if (asset is null)
        {
            Debug.LogError("MXSDK: local configuration '" + resourcePath + "' is missing.");
            return null;
        }
        return Parse(asset.bytes, resourcePath);
    }

    /// <summary>Reads a property list given as text; see the byte form.</summary>
    public static IReadOnlyDictionary<string, string>? Parse(string text, string source = ResourcePath)
        => Parse(Encoding.UTF8.GetBytes(text), source);

    /// <summary>
    /// Parses a property list (XML or ASCII form); null, with an error line, when it is not a dictionary. The binary form
    /// is refused: the configuration ships as text, and a damaged binary list (an object that refers to itself) would
    /// send the list reader into recursion without end.
    /// </summary>
    public static IReadOnlyDictionary<string, string>? Parse(byte[] data, string source = ResourcePath)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length > MaxBytes)
        {
            Debug.LogError("MXSDK: local configuration '" + source + "' is larger than " + MaxBytes + " bytes and is ignored.");
            return null;
        }
        if (IsBinaryPropertyList(data))
        {
            Debug.LogError("MXSDK: local configuration '" + source + "' is a binary property list; only the XML or text form is read.");
            return null;
        }
        NSObject root;
        try
        {
            root = PropertyListParser.Parse(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The parser reports malformed input with several exception kinds (format, XML, index, cast...).
            Debug.LogError("MXSDK: local configuration '" + source + "' could not be read: " + e.Message);
            return null;
        }
        if (root is not NSDictionary dict)
        {
            Debug.LogError("MXSDK: local configuration '" + source + "' is not a dictionary.");
            return null;
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in dict) values[entry.Key] = TextOf(entry.Value);
        return values;
    }

    private static ReadOnlySpan<byte> BinaryMagic => "bplist"u8;

    /// <summary>True when the data, after an optional byte order mark and white space, starts as a binary property list.</summary>
    private static bool IsBinaryPropertyList(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) data = data[3..];
        int start = 0;
        while (start < data.Length && data[start] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') start++;
        return data[start..].StartsWith(BinaryMagic);
    }

    private static string TextOf(NSObject? value) => value switch
    {
        null => string.Empty,
        NSString s => s.Content ?? string.Empty,
        _ => value.ToString() ?? string.Empty,
    };
}
