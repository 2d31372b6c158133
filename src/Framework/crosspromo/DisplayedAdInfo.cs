namespace Halvern.CrossPromo;

/// <summary>The facts of a displayed promo ad, copied into every ad object and handed to the click and impression targets.</summary>
public sealed record DisplayedAdInfo
{
    /// <summary>The facts of one display; null texts become empty.</summary>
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

    /// <summary>The placement the ad was requested for.</summary>
    public string placementIdentifier { get; }

    /// <summary>The creative's identifier.</summary>
    public string creationId { get; }

    /// <summary>The promoted app's package name.</summary>
    public string promotedAppId { get; }

    /// <summary>The promoted app's display name.</summary>
    public string promotedAppName { get; }

    /// <summary>The advertiser's click address, or empty.</summary>
    public string clickTrackingUrl { get; }

    /// <summary>The advertiser's impression address, or empty.</summary>
    public string impressionTrackingUrl { get; }

    /// <summary>What the content is ("video", "image"...).</summary>
    public string promotedMediaType { get; }
}
