using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The files of a rewarded ad: the host page and the video.</summary>
public sealed class RewardedAssetCollection
{
    /// <summary>The host page that shows it.</summary>
    [JsonPropertyName("html")]
    public string? html { get; set; } = string.Empty;

    /// <summary>The video (or image) shown.</summary>
    [JsonPropertyName("video")]
    public string? video { get; set; } = string.Empty;
}
