using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The file of an embedded square: its video.</summary>
public sealed class EmbeddedSquareAssetCollection
{
    [JsonPropertyName("video")]
    public string? video { get; set; } = string.Empty;
}
