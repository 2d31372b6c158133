using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The answer of a queue request.</summary>
public sealed class QueueResponse
{
    /// <summary>The app identifier the server answered for.</summary>
    [JsonPropertyName("app")]
    public string? app { get; set; }

    /// <summary>The queues by unit.</summary>
    [JsonPropertyName("ad_units")]
    public QueueAdUnits? ad_units { get; set; }
}
