using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The files of a interstitial ad: the host page and the video.</summary>
public sealed class InterstitialAssetCollection
{
    [JsonPropertyName("html")]
    public string? html { get; set; } = string.Empty;

    [JsonPropertyName("video")]
    public string? video { get; set; } = string.Empty;
}
