using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The file of an embedded square: its video.</summary>
public sealed class EmbeddedSquareAssetCollection
{
    /// <summary>The video of the square.</summary>
    [JsonPropertyName("video")]
    public string? video { get; set; } = string.Empty;
}
