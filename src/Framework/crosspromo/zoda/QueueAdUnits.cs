using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The per-unit arrays of a queue answer; a unit that was not asked for is absent.</summary>
public sealed class QueueAdUnits
{
    [JsonPropertyName("banner")]
    public List<BannerQueueResponseElement?>? banner { get; set; }

    [JsonPropertyName("interstitial")]
    public List<InterstitialQueueResponseElement?>? interstitial { get; set; }

    [JsonPropertyName("rewarded")]
    public List<RewardedQueueResponseElement?>? rewarded { get; set; }

    /// <summary>Embedded squares.</summary>
    [JsonPropertyName("video")]
    public List<EmbeddedSquareQueueResponseElement?>? video { get; set; }
}
