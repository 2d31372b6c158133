using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The banner files of a banner ad: for phones and for tablets.</summary>
public sealed class BannerAssetCollection
{
    /// <summary>The banner image for phones (320 × 50).</summary>
    [JsonPropertyName("standard")]
    public string? standard { get; set; } = string.Empty;

    /// <summary>The banner image for tablets (640 × 100).</summary>
    [JsonPropertyName("ipad")]
    public string? ipad { get; set; } = string.Empty;
}
