using System.Globalization;
using Halvern.Assets.Config;

namespace Halvern.Assets;

/// <summary>Addresses and cache paths of resources and temporary files.</summary>
public static class AssetsUtility
{
    /// <summary>Area of the named resources, relative to the persistent data directory.</summary>
    public const string ResourcesRelativePath = "AssetBundles";

    /// <summary>Area of the temporary resources, relative to the persistent data directory.</summary>
    public const string TemporaryFilesRelativePath = "Temp";

    /// <summary>The separator of relative cache paths.</summary>
    public const char PathSeparator = '/';

    private const string TemporaryBaseNameFormat = "{0}{1}{2}_{3}";

    /// <summary>The base address without its trailing "/", one "/", and the relative path without its leading "/".</summary>
    /// <exception cref="ArgumentException">The base address is empty.</exception>
    public static string CombineUri(string? baseUri, string? relativeUri)
    {
        if (string.IsNullOrEmpty(baseUri)) throw new ArgumentException("Server url cannot be empty.");
        return baseUri.TrimEnd('/') + "/" + (relativeUri ?? string.Empty).TrimStart('/');
    }

    /// <summary>"AssetBundles" joined with <paramref name="relativePath"/> after removing its leading separators.</summary>
    /// <exception cref="ArgumentException">The path would leave the cache ("..", an absolute path).</exception>
    public static string GetFilePathInCache(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var trimmed = relativePath.TrimStart('/', '\\');
        if (Path.IsPathRooted(trimmed) || AssetsFileUtility.HasParentSegment(trimmed) || trimmed.Contains(':'))
        {
            throw new ArgumentException(
                $"The cache path \"{relativePath}\" would leave the cache directory: resource identifiers and server paths may not contain \"..\" segments or be absolute.");
        }
        return ResourcesRelativePath + PathSeparator + trimmed;
    }

    /// <summary>The cache path of a variant: by resource identifier, and by variant identifier when it has one.</summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        return string.IsNullOrEmpty(variant.identifier)
            ? GetFilePathInCache(resource.identifier)
            : GetFilePathInCache(resource.identifier + PathSeparator + variant.identifier);
    }

    /// <summary>The legacy cache location of a variant: "AssetBundles" / its server path.</summary>
    public static string GetLegacyCachePath(AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        return GetFilePathInCache(variant.serverRelativePath ?? string.Empty);
    }

    /// <summary>
    /// The temporary base name of an address: "Temp/" + the address's file name without extension + "_" + the
    /// absolute value of <see cref="GetStringHash"/> of the whole address.
    /// </summary>
    public static string GetTemporaryBaseName(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var fileName = url[(url.LastIndexOf('/') + 1)..];
        int dot = fileName.LastIndexOf('.');
        if (dot >= 0) fileName = fileName[..dot];
        return string.Format(CultureInfo.InvariantCulture, TemporaryBaseNameFormat, TemporaryFilesRelativePath, PathSeparator, fileName, FormatHash(GetStringHash(url)));
    }

    /// <summary>
    /// Resolves the cached file of an address: base name + its recorded extension when its metadata exists (returned
    /// in <paramref name="metadata"/>), else the base name and no metadata.
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata)
    {
        var baseName = GetTemporaryBaseName(url);
        metadata = Cache.TryLoadFileMeta(baseName + Cache.MetaExtension);
        return metadata is null ? baseName : baseName + metadata.fileExtension;
    }

    /// <summary>
    /// The 32-bit string hash of the cache names: two interleaved djb2 sums over the UTF-16 code units (stopping at a
    /// code unit 0), combined as h1 + h2 * 1566083941 with wrap-around.
    /// </summary>
    public static int GetStringHash(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < text.Length; i += 2)
            {
                char first = text[i];
                if (first == '\0') break;
                h1 = ((h1 << 5) + h1) ^ first;
                if (i + 1 >= text.Length) break;
                char second = text[i + 1];
                if (second == '\0') break;
                h2 = ((h2 << 5) + h2) ^ second;
            }
            return h1 + h2 * 1566083941;
        }
    }

    /// <summary>The extension recorded for a response's Content-Type (exact match), "" for any other or none.</summary>
    public static string GetExtensionForContentType(string? contentType) => contentType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" or "image/jpeg" => ".jpg",
        _ => string.Empty,
    };

    private static string FormatHash(int hash)
        => hash == int.MinValue ? hash.ToString(CultureInfo.InvariantCulture) : Math.Abs(hash).ToString(CultureInfo.InvariantCulture);
}
