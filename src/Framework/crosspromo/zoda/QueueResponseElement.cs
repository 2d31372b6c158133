using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The members every element of a queue answer has; absent texts read as empty.</summary>
public abstract class QueueResponseElement
{
    /// <summary>The promoted app.</summary>
    [JsonPropertyName("app_id")]
    public string? app_id { get; set; } = string.Empty;

    /// <summary>The promoted app's display name.</summary>
    [JsonPropertyName("app_name")]
    public string? app_name { get; set; } = string.Empty;

    /// <summary>The advertiser's click address.</summary>
    [JsonPropertyName("click_url")]
    public string? click_url { get; set; } = string.Empty;

    /// <summary>Empty for ads whose displays are reported as events.</summary>
    [JsonPropertyName("impression_url")]
    public string? impression_url { get; set; } = string.Empty;

    /// <summary>The media type.</summary>
    [JsonPropertyName("app_type")]
    public string? app_type { get; set; } = string.Empty;
}
