using System.Text.Json.Serialization;

namespace Tidrel.AdServer;

/// <summary>The banner files of a promoted app, as paths below the catalogue's media folder.</summary>
/// <param name="Standard">The phone banner (320 x 50).</param>
/// <param name="Ipad">The tablet banner (640 x 100).</param>
public sealed record CatalogueBanner(
    [property: JsonPropertyName("standard")] string? Standard,
    [property: JsonPropertyName("ipad")] string? Ipad);
