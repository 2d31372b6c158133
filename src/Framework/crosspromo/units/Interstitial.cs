namespace Halvern.CrossPromo;

/// <summary>
/// A promo interstitial: a full-screen web view of the host page with the promo video, opened by the publisher's
/// web-view library. The library reports the show outcome, clicks and the close to <see cref="InterstitialController"/>.
/// </summary>
public sealed class Interstitial : WebViewAdBase, IWebViewAd
{
    /// <summary>An interstitial of the cached files, reporting to the registry's cross promo service.</summary>
    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : this(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, null)
    {
    }

    /// <summary>An interstitial of the cached files, reporting to the service that <paramref name="serviceProvider"/> finds.</summary>
    /// <param name="identifier">The ad's own id, by which the web-view library reports back.</param>
    /// <param name="localHostAssetUrl">The downloaded host page in the cache.</param>
    /// <param name="localContentAssetUrl">The downloaded content file in the cache.</param>
    /// <param name="adInfo">The display's facts, reported with its impression and click.</param>
    /// <param name="serviceProvider">Finds the cross promo service; the registry's when null.</param>
    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo,
        Func<CrossPromoService?>? serviceProvider)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, serviceProvider)
    {
    }

    /// <inheritdoc />
    public override AdUnit AdUnit => AdUnit.Interstitial;

    /// <summary>Opens the web view ("ShowInterstitial"); nothing else happens until the library reports.</summary>
    public override void Show()
    {
        if (!CanBeUsed()) return;
        var contents = ContentsMap.ToJson(LocalContentAssetUrl);
        Log.Info("[CP] Show interstitial with id " + Identifier + ".\nHost asset " + LocalHostAssetUrl + "\nContents:" + contents);
        GetPlatformOrFail()?.ShowInterstitial(Identifier, LocalHostAssetUrl, contents);
    }

    /// <summary>The library closed the ad: raises Hidden, then disposes the object. No call to the library.</summary>
    public override void Hide()
    {
        RaiseHidden();
        MarkDestroyed();
    }

    /// <inheritdoc />
    public void OnAdExecuted(bool success) => OnExecuted(success);
}
