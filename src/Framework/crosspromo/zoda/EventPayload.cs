using System.Text.Json.Serialization;

namespace Halvern.CrossPromo.Zoda;

/// <summary>The body of a display event ("api/event").</summary>
public sealed class EventPayload : PayloadBase
{
    /// <summary>The event type of a display.</summary>
    public const string DisplayEventType = "display";

    /// <summary>The event reported; "display".</summary>
    [JsonPropertyName("event_type")]
    public string event_type { get; set; } = DisplayEventType;

    /// <summary>"banner", "interstitial", "rewarded", or "default" for an embedded square.</summary>
    [JsonPropertyName("placement_name")]
    public string? placement_name { get; set; }

    /// <summary>The promoted app's display name.</summary>
    [JsonPropertyName("promoted_app_name")]
    public string? promoted_app_name { get; set; }

    /// <summary>The promoted app's package name.</summary>
    [JsonPropertyName("promoted_app_id")]
    public string? promoted_app_id { get; set; }

    /// <summary>The media type of the ad ("video", "image").</summary>
    [JsonPropertyName("promoted_app_type")]
    public string? promoted_app_type { get; set; }

    /// <summary>The click address of the ad.</summary>
    [JsonPropertyName("url")]
    public string? url { get; set; }

    /// <summary>The creation shown: for ads of this server the address of the video or banner file.</summary>
    [JsonPropertyName("asset")]
    public string? asset { get; set; }
}
