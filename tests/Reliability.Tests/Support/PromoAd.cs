/*
 * Stands in for the ad views of the cross-promotion service, so that the service runs without a
 * web view. The events a real view would raise are triggered by calling the matching method, and
 * the members that would draw or release something do nothing. Register fills a catalog with
 * factories for it, which PromoStack does before it builds the service.
 */
using Halvern.CrossPromo;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>A promo ad of any unit that shows nothing (the web-view library is the platform's).</summary>
public sealed class PromoAd(AdUnit unit, string localContent, DisplayedAdInfo info) : IRewardedAd, IBannerAd
{
    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public event Action<bool>? HiddenWithResult;

    public AdUnit Unit { get; } = unit;

    public string LocalContent { get; } = localContent;

    public DisplayedAdInfo Info { get; } = info;

    public bool GrantReward { get; private set; }

    public void Show() => Shown?.Invoke();

    public void Click() => Clicked?.Invoke();

    public void Hide() => Hidden?.Invoke();

    public void Destroy()
    {
    }

    public void Impress()
    {
    }

    /// <summary>
    /// Passes on a failure alone, as ShowFailed; a success raises nothing here, because Shown comes
    /// from Show.
    /// </summary>
    public void OnAdExecuted(bool success)
    {
        if (!success) ShowFailed?.Invoke();
    }

    /// <summary>
    /// The reward is stored before either event is raised, so a handler that reads GrantReward sees
    /// this call's value. HiddenWithResult comes ahead of Hidden.
    /// </summary>
    public void HideWithResult(bool grantReward)
    {
        GrantReward = grantReward;
        HiddenWithResult?.Invoke(grantReward);
        Hidden?.Invoke();
    }

    public void OnBannerExecuted(bool success) => OnAdExecuted(success);

    public void DestroyInternal()
    {
    }

    /// <summary>
    /// Returns the catalog it was given, so the call can wrap a constructor.
    /// </summary>
    public static CrossPromoCatalog Register(CrossPromoCatalog catalog)
    {
        catalog.Interstitial = (_, _, content, info) => new PromoAd(AdUnit.Interstitial, content, info);
        catalog.Rewarded = (_, _, content, info) => new PromoAd(AdUnit.Rewarded, content, info);
        catalog.Banner = (_, _, content, info) => new PromoAd(AdUnit.Banner, content, info);
        catalog.EmbeddedSquare = (content, _, info) => new PromoAd(AdUnit.EmbeddedSquare, content, info);
        catalog.AddAdType<PromoAd>(AdUnit.Interstitial);
        return catalog;
    }
}
