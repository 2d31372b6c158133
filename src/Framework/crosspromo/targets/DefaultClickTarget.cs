namespace Halvern.CrossPromo;

/// <summary>The last click target: opens the ad's click address as it is.</summary>
public sealed class DefaultClickTarget : IClickTarget
{
    public const int DefaultPriority = -1000;

    public int Priority { get; } = DefaultPriority;

    public void Initialize()
    {
    }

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
