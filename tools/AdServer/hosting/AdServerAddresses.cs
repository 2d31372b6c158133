namespace Tidrel.AdServer;

/// <summary>The absolute addresses of a running server's routes.</summary>
/// <param name="BaseAddress">The server's base address, ending in "/".</param>
public sealed record AdServerAddresses(Uri BaseAddress)
{
    /// <summary>POST address of queue requests.</summary>
    public Uri Queue => new(BaseAddress, "api/queue");

    /// <summary>POST address of display events.</summary>
    public Uri Event => new(BaseAddress, "api/event");

    /// <summary>The address of a media file given by its path below the media folder.</summary>
    public string Media(string relativePath) =>
        new Uri(BaseAddress, "media/" + string.Join('/', relativePath.Replace('\\', '/').Split('/').Select(Uri.EscapeDataString))).AbsoluteUri;

    /// <summary>The click address of an app's ad in a unit.</summary>
    public string Click(string appId, string unit) =>
        new Uri(BaseAddress, $"click/{Uri.EscapeDataString(appId)}?unit={Uri.EscapeDataString(unit)}").AbsoluteUri;

    /// <summary>The impression address of an app's ad in a unit.</summary>
    public string Impression(string appId, string unit) =>
        new Uri(BaseAddress, $"impression/{Uri.EscapeDataString(appId)}?unit={Uri.EscapeDataString(unit)}").AbsoluteUri;
}
