using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>A banner of a queue answer.</summary>
public sealed class BannerQueueResponseElement : QueueResponseElement
{
    [JsonPropertyName("assets")]
    public BannerAssetCollection? assets { get; set; }
}
