namespace Tidrel.AdServer;

/// <summary>
/// Content-Type of each media file by its extension. The client stores a download under the extension that matches the
/// Content-Type exactly, so these are sent bare, without any parameter.
/// </summary>
public static class MediaTypes
{
    /// <summary>The type of any other file.</summary>
    public const string Fallback = "application/octet-stream";

    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".gif"] = "image/gif",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".mp4"] = "video/mp4",
        [".html"] = "text/html",
        [".htm"] = "text/html",
    };

    /// <summary>The Content-Type to send for <paramref name="path"/>.</summary>
    public static string ContentTypeFor(string path) => ByExtension.GetValueOrDefault(Path.GetExtension(path), Fallback);
}
