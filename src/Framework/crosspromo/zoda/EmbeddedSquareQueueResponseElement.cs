using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>An embedded square of a queue answer.</summary>
public sealed class EmbeddedSquareQueueResponseElement : QueueResponseElement
{
    /// <summary>The element's files.</summary>
    [JsonPropertyName("assets")]
    public EmbeddedSquareAssetCollection? assets { get; set; }
}
