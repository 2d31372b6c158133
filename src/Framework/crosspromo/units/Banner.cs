namespace Halvern.CrossPromo;

/// <summary>
/// A promo banner at the bottom of the screen, shown by the publisher's web-view library. It can be hidden and shown
/// again any number of times; <see cref="Destroy"/> unloads it. The library shows one banner at a time: showing another
/// one overrides this one, which is then disposed (<see cref="DestroyInternal"/>).
/// </summary>
public sealed class Banner : WebViewAdBase, IBannerAd
{
    /// <summary>A banner of the cached files, reporting to the registry's cross promo service.</summary>
    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : this(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, null)
    {
    }

    /// <summary>A banner of the cached files, reporting to the service that <paramref name="serviceProvider"/> finds.</summary>
    /// <param name="identifier">The ad's own id, by which the web-view library reports back.</param>
    /// <param name="localHostAssetUrl">The downloaded host page in the cache.</param>
    /// <param name="localContentAssetUrl">The downloaded content file in the cache.</param>
    /// <param name="adInfo">The display's facts, reported with its impression and click.</param>
    /// <param name="serviceProvider">Finds the cross promo service; the registry's when null.</param>
    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo,
        Func<CrossPromoService?>? serviceProvider)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, serviceProvider)
    {
    }

    /// <inheritdoc />
    public override AdUnit AdUnit => AdUnit.Banner;

    /// <summary>Shows the banner ("ShowBanner").</summary>
    public override void Show()
    {
        if (!CanBeUsed()) return;
        var contents = ContentsMap.ToJson(LocalContentAssetUrl);
        Log.Info("[CP] Show banner with id " + Identifier + ".\nHost asset " + LocalHostAssetUrl + "\nContents:" + contents);
        GetPlatformOrFail()?.ShowBanner(Identifier, LocalHostAssetUrl, contents);
    }

    /// <summary>
    /// Hides the banner view ("HideBanner") and raises Hidden; the banner can be shown again. The library's hide has no
    /// banner id, so a disposed banner (destroyed, or overridden by another one) leaves the view alone.
    /// </summary>
    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        if (!IsDestroyed) Platform.CrossPromoPlatform.WebViewAds?.HideBanner();
        RaiseHidden();
    }

    /// <summary>
    /// Disposes the banner and unloads the view ("UnloadBanner"). The unload has no banner id either: a banner already
    /// disposed (overridden by another one) does not unload the banner that replaced it.
    /// </summary>
    public override void Destroy()
    {
        var wasDestroyed = IsDestroyed;
        MarkDestroyed();
        if (!wasDestroyed) Platform.CrossPromoPlatform.WebViewAds?.UnloadBanner();
    }

    /// <summary>Disposes the banner without a library call: another banner replaced it.</summary>
    public void DestroyInternal() => MarkDestroyed();

    /// <inheritdoc />
    public void OnBannerExecuted(bool success) => OnExecuted(success);
}
