namespace Tidrel.AdServer;

/// <summary>An event body as the server understood it.</summary>
/// <param name="TrackingIdfa">"tracking_idfa".</param>
/// <param name="TrackingIdfv">"tracking_idfv".</param>
/// <param name="AppId">"app_id": the bundle identifier of the app that displayed the ad.</param>
/// <param name="EventType">"event_type", "display".</param>
/// <param name="PlacementName">"placement_name": "banner", "interstitial", "rewarded" or "default".</param>
/// <param name="PromotedAppName">"promoted_app_name".</param>
/// <param name="PromotedAppId">"promoted_app_id".</param>
/// <param name="PromotedAppType">"promoted_app_type".</param>
/// <param name="Url">"url": the click address of the ad.</param>
/// <param name="Asset">"asset": the creation (the media address).</param>
public sealed record EventPayload(
    string? TrackingIdfa,
    string? TrackingIdfv,
    string AppId,
    string EventType,
    string PlacementName,
    string? PromotedAppName,
    string PromotedAppId,
    string? PromotedAppType,
    string? Url,
    string? Asset);
