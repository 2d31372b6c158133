using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The body of a queue request ("api/queue").</summary>
public sealed class QueuePayload
{
    /// <summary>The advertising identifier, or the zero GUID when it may not be used.</summary>
    [JsonPropertyName("idfa")]
    public string idfa { get; set; } = ZodaWaterfallSource.DefaultIdfa;

    /// <summary>Always null.</summary>
    [JsonPropertyName("idfv")]
    public string? idfv { get; set; }

    /// <summary>The application's store identifier.</summary>
    [JsonPropertyName("app_id")]
    public string app_id { get; set; } = string.Empty;

    /// <summary>Two-letter ISO region code of the device.</summary>
    [JsonPropertyName("device_region")]
    public string? device_region { get; set; }

    /// <summary>Two-letter ISO language code of the device.</summary>
    [JsonPropertyName("device_language")]
    public string? device_language { get; set; }

    /// <summary>The enabled units, in the order "banner", "video", "interstitial", "rewarded".</summary>
    [JsonPropertyName("ad_units")]
    public List<string> ad_units { get; set; } = [];
}
