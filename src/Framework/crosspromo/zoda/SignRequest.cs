using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>A signature query of the server (this client does not send it).</summary>
public sealed class SignRequest
{
    /// <summary>The signing protocol version this client speaks.</summary>
    public const string ApiVersion = "2.1";

    /// <summary>The promoted app.</summary>
    [JsonPropertyName("promoted_app_id")]
    public string promoted_app_id { get; set; } = string.Empty;

    /// <summary>The app showing the ad.</summary>
    [JsonPropertyName("source_app_id")]
    public string source_app_id { get; set; } = string.Empty;

    /// <summary>The unit of the display.</summary>
    [JsonPropertyName("ad_unit")]
    public string ad_unit { get; set; } = string.Empty;

    /// <summary>The signing protocol's version.</summary>
    [JsonPropertyName("api_version")]
    public string api_version { get; set; } = ApiVersion;

    /// <summary>The ad-network fidelity type of the display.</summary>
    [JsonPropertyName("fidelity_type")]
    public ushort fidelity_type { get; set; }
}
