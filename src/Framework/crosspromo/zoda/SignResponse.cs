using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>An ad-network signature as the server would answer it.</summary>
public sealed class SignResponse : IAdSignature
{
    /// <inheritdoc />
    [JsonPropertyName("promoted_app")]
    public string PromotedAppId { get; set; } = string.Empty;

    /// <inheritdoc />
    [JsonPropertyName("source_app")]
    public string PromotingAppId { get; set; } = string.Empty;

    /// <inheritdoc />
    [JsonPropertyName("nonce")]
    public string Nonce { get; set; } = string.Empty;

    /// <inheritdoc />
    [JsonPropertyName("signature")]
    public string Signature { get; set; } = string.Empty;

    /// <inheritdoc />
    [JsonPropertyName("campaign_id")]
    public ushort CampaignId { get; set; }

    /// <inheritdoc />
    [JsonPropertyName("timestamp")]
    public long Timestamp { get; set; }
}
