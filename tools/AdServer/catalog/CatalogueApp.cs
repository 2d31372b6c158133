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
/// <param name="Regions">Two-letter region codes the app is offered in; every region when null or empty.</param>
/// <param name="Languages">Two-letter language codes the app is offered in; every language when null or empty.</param>
/// <param name="Start">The first day (UTC) the app is offered; no start when null.</param>
/// <param name="End">The last day (UTC) the app is offered; no end when null.</param>
public sealed record CatalogueApp(
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("units")] IReadOnlyList<string> Units,
    [property: JsonPropertyName("trackImpressions")] bool TrackImpressions = false,
    [property: JsonPropertyName("banner")] CatalogueBanner? Banner = null,
    [property: JsonPropertyName("hostPage")] string? HostPage = null,
    [property: JsonPropertyName("video")] string? Video = null,
    [property: JsonPropertyName("squareVideo")] string? SquareVideo = null,
    [property: JsonPropertyName("regions")] IReadOnlyList<string>? Regions = null,
    [property: JsonPropertyName("languages")] IReadOnlyList<string>? Languages = null,
    [property: JsonPropertyName("start")] DateOnly? Start = null,
    [property: JsonPropertyName("end")] DateOnly? End = null)
{
    /// <summary>The clip shown in embedded squares.</summary>
    [JsonIgnore]
    public string? EmbeddedSquareVideo => string.IsNullOrEmpty(SquareVideo) ? Video : SquareVideo;

    /// <summary>
    /// Whether a device of <paramref name="region"/> and <paramref name="language"/> is offered the app on
    /// <paramref name="day"/>. A targeted app is not offered to a device that does not say its region or language.
    /// </summary>
    public bool IsOfferedTo(string? region, string? language, DateOnly day) =>
        Matches(Regions, region) && Matches(Languages, language) && (Start is null || day >= Start) && (End is null || day <= End);

    private static bool Matches(IReadOnlyList<string>? allowed, string? value) =>
        allowed is null || allowed.Count == 0 || (value is not null && allowed.Any(a => string.Equals(a, value, StringComparison.OrdinalIgnoreCase)));
}
