namespace Halvern.CrossPromo;

/// <summary>
/// A promo rewarded video, opened by the publisher's web-view library with a new <see cref="RewardedAndroidListner"/>
/// through which the library reports the outcome, clicks and the close with whether the reward was earned.
/// </summary>
public sealed class Rewarded : WebViewAdBase, IRewardedAd
{
    private volatile bool grantReward;

    /// <summary>A rewarded video of the cached files, reporting to the registry's cross promo service.</summary>
    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : this(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, null)
    {
    }

    /// <summary>A rewarded video of the cached files, reporting to the service that <paramref name="serviceProvider"/> finds.</summary>
    /// <param name="identifier">The ad's own id, by which the web-view library reports back.</param>
    /// <param name="localHostAssetUrl">The downloaded host page in the cache.</param>
    /// <param name="localContentAssetUrl">The downloaded content file in the cache.</param>
    /// <param name="adInfo">The display's facts, reported with its impression and click.</param>
    /// <param name="serviceProvider">Finds the cross promo service; the registry's when null.</param>
    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo,
        Func<CrossPromoService?>? serviceProvider)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo, serviceProvider)
    {
    }

    /// <summary>Raised on close with whether the reward was earned, before Hidden.</summary>
    public event Action<bool>? HiddenWithResult;

    /// <inheritdoc />
    public override AdUnit AdUnit => AdUnit.Rewarded;

    /// <summary>Whether the close earned the reward; read it after Hidden.</summary>
    public bool GrantReward => grantReward;

    /// <summary>Opens the web view ("ShowRewarded") with a new listener; nothing else happens until the library reports.</summary>
    public override void Show()
    {
        if (!CanBeUsed()) return;
        var contents = ContentsMap.ToJson(LocalContentAssetUrl);
        Log.Info("[CP] Show rewarded with id " + Identifier + ".\nHost asset " + LocalHostAssetUrl + "\nContents:" + contents);
        GetPlatformOrFail()?.ShowRewarded(Identifier, LocalHostAssetUrl, contents, new RewardedAndroidListner());
    }

    /// <summary>A close without the reward.</summary>
    public override void Hide() => HideWithResult(false);

    /// <summary>Sets <see cref="GrantReward"/>, disposes the object, raises HiddenWithResult, then Hidden.</summary>
    public void HideWithResult(bool grantReward)
    {
        this.grantReward = grantReward;
        MarkDestroyed();
        HiddenWithResult?.Invoke(grantReward);
        RaiseHidden();
    }

    /// <summary>The library's show outcome: success reports the impression and raises Shown, failure ShowFailed.</summary>
    public void OnAdExecuted(bool success) => OnExecuted(success);
}
