using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The members every event body of the ad server starts with: who displayed the ad.</summary>
public abstract class PayloadBase
{
    /// <summary>The advertising identifier, or the zero GUID when it may not be used.</summary>
    [JsonPropertyName("tracking_idfa")]
    [JsonPropertyOrder(-3)]
    public string? tracking_idfa { get; set; } = ZodaImpressionTarget.DefaultIdfa;

    /// <summary>Always null.</summary>
    [JsonPropertyName("tracking_idfv")]
    [JsonPropertyOrder(-2)]
    public string? tracking_idfv { get; set; }

    /// <summary>The bundle identifier of the application that displayed the ad.</summary>
    [JsonPropertyName("app_id")]
    [JsonPropertyOrder(-1)]
    public string? app_id { get; set; }
}
