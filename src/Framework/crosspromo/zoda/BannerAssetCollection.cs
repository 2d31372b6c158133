using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The banner files of a banner ad: for phones and for tablets.</summary>
public sealed class BannerAssetCollection
{
    [JsonPropertyName("standard")]
    public string? standard { get; set; } = string.Empty;

    [JsonPropertyName("ipad")]
    public string? ipad { get; set; } = string.Empty;
}
