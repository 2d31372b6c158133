using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>An interstitial of a queue answer.</summary>
public sealed class InterstitialQueueResponseElement : QueueResponseElement
{
    /// <summary>The element's files.</summary>
    [JsonPropertyName("assets")]
    public InterstitialAssetCollection? assets { get; set; }
}
