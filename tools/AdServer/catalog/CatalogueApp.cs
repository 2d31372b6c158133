using System.Text.Json.Serialization;

namespace Tidrel.AdServer;

/// <summary>One promoted app of the catalogue. Media are paths below the catalogue's media folder.</summary>
/// <param name="Id">The app's package name.</param>
/// <param name="Name">The name shown to players.</param>
/// <param name="Units">The units the app is promoted in: "banner", "video", "interstitial", "rewarded".</param>
/// <param name="TrackImpressions">Whether its ads carry an impression address (otherwise the client reports displays as events).</param>
/// <param name="Banner">The banner files (needed for "banner").</param>
/// <param name="HostPage">The host page of interstitials and rewarded videos.</param>
/// <param name="Video">The promo clip of interstitials and rewarded videos.</param>
/// <param name="SquareVideo">The clip of embedded squares; <paramref name="Video"/> when absent.</param>
public sealed record CatalogueApp(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("units")] IReadOnlyList<string> Units,
    [property: JsonPropertyName("trackImpressions")] bool TrackImpressions = false,
    [property: JsonPropertyName("banner")] CatalogueBanner? Banner = null,
    [property: JsonPropertyName("hostPage")] string? HostPage = null,
    [property: JsonPropertyName("video")] string? Video = null,
    [property: JsonPropertyName("squareVideo")] string? SquareVideo = null)
{
    /// <summary>The clip shown in embedded squares.</summary>
    [JsonIgnore]
    public string? EmbeddedSquareVideo => string.IsNullOrEmpty(SquareVideo) ? Video : SquareVideo;
}
