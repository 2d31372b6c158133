using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The files of a interstitial ad: the host page and the video.</summary>
public sealed class InterstitialAssetCollection
{
    /// <summary>The host page that shows it.</summary>
    [JsonPropertyName("html")]
    public string? html { get; set; } = string.Empty;

    /// <summary>The video (or image) shown.</summary>
    [JsonPropertyName("video")]
    public string? video { get; set; } = string.Empty;
}
