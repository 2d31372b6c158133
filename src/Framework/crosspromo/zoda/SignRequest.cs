using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>A signature query of the server (this client does not send it).</summary>
public sealed class SignRequest
{
    public const string ApiVersion = "2.1";

    [JsonPropertyName("promoted_app_id")]
    public string promoted_app_id { get; set; } = string.Empty;

    [JsonPropertyName("source_app_id")]
    public string source_app_id { get; set; } = string.Empty;

    [JsonPropertyName("ad_unit")]
    public string ad_unit { get; set; } = string.Empty;

    [JsonPropertyName("api_version")]
    public string api_version { get; set; } = ApiVersion;

    [JsonPropertyName("fidelity_type")]
    public ushort fidelity_type { get; set; }
}
