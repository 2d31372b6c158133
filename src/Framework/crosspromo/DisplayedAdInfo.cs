namespace Halvern.CrossPromo;

/// <summary>The facts of a displayed promo ad, copied into every ad object and handed to the click and impression targets.</summary>
public sealed record DisplayedAdInfo
{
    public DisplayedAdInfo(string? placementIdentifier, string? creationId, string? promotedAppId, string? promotedAppName,
        string? clickTrackingUrl, string? impressionTrackingUrl, string? promotedMediaType)
    {
        this.placementIdentifier = placementIdentifier ?? string.Empty;
        this.creationId = creationId ?? string.Empty;
        this.promotedAppId = promotedAppId ?? string.Empty;
        this.promotedAppName = promotedAppName ?? string.Empty;
        this.clickTrackingUrl = clickTrackingUrl ?? string.Empty;
        this.impressionTrackingUrl = impressionTrackingUrl ?? string.Empty;
        this.promotedMediaType = promotedMediaType ?? string.Empty;
    }

    /// <summary>The info of a queue element shown at <paramref name="placement"/>.</summary>
    public static DisplayedAdInfo FromAdData(string placement, AdData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new DisplayedAdInfo(placement, data.creationId, data.internalIdentifier, data.name, data.clickUrl,
            data.impressionUrl, data.mediaType);
    }

    public string placementIdentifier { get; }

    public string creationId { get; }

    public string promotedAppId { get; }

    public string promotedAppName { get; }

    public string clickTrackingUrl { get; }

    public string impressionTrackingUrl { get; }

    public string promotedMediaType { get; }
}
