namespace Tidrel.Engine.Video;

/// <summary>The video decoder in use: the headless stand-in unless a window backend installs a real one.</summary>
public static class VideoDecoding
{
    private static IVideoDecoder decoder = new HeadlessVideoDecoder();

    /// <summary>The decoder video players use; the window backend installs its own.</summary>
    public static IVideoDecoder Decoder
    {
        get => decoder;
        set => decoder = value ?? new HeadlessVideoDecoder();
    }

    /// <summary>The local file path of a plain path or a file:// address; null for other addresses.</summary>
    public static string? LocalPath(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile) return uri.LocalPath;
            if (uri.Scheme.Length > 1) return null;
        }
        return url;
    }
}
