using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>A banner of a queue answer.</summary>
public sealed class BannerQueueResponseElement : QueueResponseElement
{
    /// <summary>The element's files.</summary>
    [JsonPropertyName("assets")]
    public BannerAssetCollection? assets { get; set; }
}
