using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The per-unit arrays of a queue answer; a unit that was not asked for is absent.</summary>
public sealed class QueueAdUnits
{
    /// <summary>The banner queue.</summary>
    [JsonPropertyName("banner")]
    public List<BannerQueueResponseElement?>? banner { get; set; }

    /// <summary>The interstitial queue.</summary>
    [JsonPropertyName("interstitial")]
    public List<InterstitialQueueResponseElement?>? interstitial { get; set; }

    /// <summary>The rewarded queue.</summary>
    [JsonPropertyName("rewarded")]
    public List<RewardedQueueResponseElement?>? rewarded { get; set; }

    /// <summary>Embedded squares.</summary>
    [JsonPropertyName("video")]
    public List<EmbeddedSquareQueueResponseElement?>? video { get; set; }
}
