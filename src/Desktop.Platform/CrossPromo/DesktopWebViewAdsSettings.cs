namespace Tidrel.Desktop.CrossPromo;

/// <summary>How the desktop web-view ad library behaves.</summary>
public sealed record DesktopWebViewAdsSettings
{
    /// <summary>Seconds of real time before the close button of a full-screen ad appears.</summary>
    public float CloseButtonDelay { get; init; } = 2.5f;

    /// <summary>Seconds a rewarded ad whose content is a still image must stay open to earn the reward.</summary>
    public float ImageRewardDuration { get; init; } = 5f;

    /// <summary>The largest host page read, in bytes; a bigger page is refused like a broken one.</summary>
    public int MaximumHostPageBytes { get; init; } = 512 * 1024;

    public void Validate()
    {
        if (!(CloseButtonDelay >= 0f)) throw new ArgumentOutOfRangeException(nameof(CloseButtonDelay), CloseButtonDelay, "The close button delay cannot be negative.");
        if (!(ImageRewardDuration >= 0f)) throw new ArgumentOutOfRangeException(nameof(ImageRewardDuration), ImageRewardDuration, "The image reward duration cannot be negative.");
        if (MaximumHostPageBytes <= 0) throw new ArgumentOutOfRangeException(nameof(MaximumHostPageBytes), MaximumHostPageBytes, "The host page limit must be positive.");
    }
}
