using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Halvern.Assets;

/// <summary>The record kept next to each cached file: content version, MIME type and the extension the file received.</summary>
public sealed class AssetMetadata
{
    /// <summary>Version of the file's content as requested when it was downloaded.</summary>
    public uint fileVersion;

    /// <summary>The Content-Type of the download response, as received; null when there was none.</summary>
    public string? mimeType;

    /// <summary>Extension appended to the base name, with its leading "." ("" for none).</summary>
    public string fileExtension = string.Empty;

    /// <summary>
    /// Size in bytes of the cached file when it was recorded; -1 when the record does not say (records of earlier
    /// builds). A file of another size is damaged and is downloaded again.
    /// </summary>
    public long fileSize = -1;

    /// <summary>
    /// Lower-case hexadecimal MD5 of the cached file, recorded for files small enough to hash at each lookup
    /// (<see cref="MaxHashedBytes"/>); null otherwise. A file with another hash is downloaded again.
    /// </summary>
    public string? fileHash;

    /// <summary>Files up to this size carry a hash in their record (promo images and pages; videos carry their size only).</summary>
    public const long MaxHashedBytes = 1 << 20;

    /// <summary>An empty record (for the JSON reader).</summary>
    public AssetMetadata()
    {
    }

    /// <summary>The record of a cached file: its version, content type and extension.</summary>
    public AssetMetadata(uint fileVersion, string? mimeType, string? fileExtension)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType;
        this.fileExtension = fileExtension ?? string.Empty;
    }

    /// <summary>The one-line JSON form: no white space, members in declaration order (the size only when known).</summary>
    public string ToJson()
    {
        var builder = new StringBuilder(64);
        builder.Append("{\"fileVersion\":").Append(fileVersion.ToString(CultureInfo.InvariantCulture));
        builder.Append(",\"mimeType\":");
        if (mimeType is null) builder.Append("null");
        else AppendString(builder, mimeType);
        builder.Append(",\"fileExtension\":");
        AppendString(builder, fileExtension ?? string.Empty);
        // After the three original members: readers take members by name, so earlier builds still read the record.
        if (fileSize >= 0) builder.Append(",\"fileSize\":").Append(fileSize.ToString(CultureInfo.InvariantCulture));
        if (fileHash is not null)
        {
            builder.Append(",\"fileHash\":");
            AppendString(builder, fileHash);
        }
        builder.Append('}');
        return builder.ToString();
    }

    /// <summary>Reads a metadata file's text; members are taken by name.</summary>
    /// <exception cref="FormatException">The text is not a metadata object.</exception>
    public static AssetMetadata FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("The metadata is not a JSON object.");
            var metadata = new AssetMetadata();
            if (root.TryGetProperty("fileVersion", out var version))
            {
                metadata.fileVersion = version.ValueKind == JsonValueKind.String
                    ? uint.Parse(version.GetString()!, CultureInfo.InvariantCulture)
                    : version.GetUInt32();
            }
            if (root.TryGetProperty("mimeType", out var mime) && mime.ValueKind != JsonValueKind.Null) metadata.mimeType = mime.GetString();
            if (root.TryGetProperty("fileExtension", out var extension) && extension.ValueKind != JsonValueKind.Null)
                metadata.fileExtension = extension.GetString() ?? string.Empty;
            if (root.TryGetProperty("fileSize", out var size) && size.ValueKind == JsonValueKind.Number && size.TryGetInt64(out long bytes) && bytes >= 0)
                metadata.fileSize = bytes;
            if (root.TryGetProperty("fileHash", out var hash) && hash.ValueKind == JsonValueKind.String) metadata.fileHash = hash.GetString();
            return metadata;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or OverflowException)
        {
            throw new FormatException("The metadata is not valid: " + e.Message, e);
        }
    }

    /// <summary>The hash recorded for a file (null for one larger than <see cref="MaxHashedBytes"/>).</summary>
    public static string? HashOf(string fullPath)
    {
        using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > MaxHashedBytes) return null;
        return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(stream));
    }

    private static void AppendString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\t': builder.Append("\\t"); break;
                case '\n': builder.Append("\\n"); break;
                case '\f': builder.Append("\\f"); break;
                case '\r': builder.Append("\\r"); break;
                default:
                    if (NeedsUnicodeEscape(c)) builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else builder.Append(c);
                    break;
            }
        }
        builder.Append('"');
    }

    private static bool NeedsUnicodeEscape(char c) =>
        c < ' '
        || c is >= '\u007f' and <= '\u009f'
        || c == '\u00ad'
        || c is >= '\u0600' and <= '\u0604'
        || c == '\u070f'
        || c is >= '\u17b4' and <= '\u17b5'
        || c is >= '\u200c' and <= '\u200f'
        || c is >= '\u2028' and <= '\u202f'
        || c is >= '\u2060' and <= '\u206f'
        || c == '\ufeff'
        || c >= '\ufff0';
}
