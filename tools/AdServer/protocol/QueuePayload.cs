namespace Tidrel.AdServer;

/// <summary>A queue request body as the server understood it.</summary>
/// <param name="Idfa">"idfa": the advertising identifier (the zero GUID when not allowed).</param>
/// <param name="Idfv">"idfv": the vendor identifier, null from this client.</param>
/// <param name="AppId">"app_id": the store identifier of the app asking.</param>
/// <param name="DeviceRegion">"device_region".</param>
/// <param name="DeviceLanguage">"device_language".</param>
/// <param name="AdUnits">"ad_units": the units asked for, in the order given.</param>
public sealed record QueuePayload(
    string Idfa,
    string? Idfv,
    string AppId,
    string? DeviceRegion,
    string? DeviceLanguage,
    IReadOnlyList<string> AdUnits);
