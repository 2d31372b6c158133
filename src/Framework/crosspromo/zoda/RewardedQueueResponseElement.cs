using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>A rewarded video of a queue answer.</summary>
public sealed class RewardedQueueResponseElement : QueueResponseElement
{
    /// <summary>The element's files.</summary>
    [JsonPropertyName("assets")]
    public RewardedAssetCollection? assets { get; set; }
}
