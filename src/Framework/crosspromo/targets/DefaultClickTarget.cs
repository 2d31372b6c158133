namespace Halvern.CrossPromo;

/// <summary>The last click target: opens the ad's click address as it is.</summary>
public sealed class DefaultClickTarget : IClickTarget
{
    /// <summary>Its place in the click chain: the last link.</summary>
    public const int DefaultPriority = -1000;

    /// <inheritdoc />
    public int Priority { get; } = DefaultPriority;

    /// <inheritdoc />
    public void Initialize()
    {
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <summary>False for an empty click address or one that may not be opened; otherwise opens it and answers true.</summary>
    public Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        if (string.IsNullOrEmpty(adInfo.clickTrackingUrl)) return Task.FromResult(false);
        return Task.FromResult(PromoAddressOpener.TryOpen(adInfo.clickTrackingUrl));
    }
}
