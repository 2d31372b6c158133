namespace Halvern.CrossPromo;

/// <summary>
/// Rewarded promo videos: hands out rewarded objects and routes the reports of the web-view library (through the
/// <see cref="RewardedAndroidListner"/> of each show, on the library's thread) to the object with that identifier.
/// </summary>
public sealed class RewardedController : TrackedAdUnitController<IRewardedAd>
{
    private static volatile RewardedController? controller;

    /// <summary>A controller for the service's rewarded videos.</summary>
    public RewardedController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static RewardedController? Controller => controller;

    /// <inheritdoc />
    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    /// <summary>The ads handed out and not yet reported hidden, by identifier.</summary>
    public IReadOnlyDictionary<string, IRewardedAd> ActiveAds => Tracked;

    /// <inheritdoc />
    protected override string UnitName => "rewarded";

    /// <inheritdoc />
    protected override WebViewAdFactory<IRewardedAd>? Factory => Service.Catalog.Rewarded;

    /// <inheritdoc />
    public override void Initialize() => controller = this;

    /// <inheritdoc />
    public override void Deinitialize()
    {
        if (controller == this) controller = null;
    }

    /// <summary>The video's show ended (shown or failed).</summary>
    public void OnAdExecuted(string adId, bool success) => FindOrWarn(adId, "an 'executed'")?.OnAdExecuted(success);

    /// <summary>The player tapped the video.</summary>
    public void OnAdClicked(string adId) => FindOrWarn(adId, "a 'clicked'")?.Click();

    /// <summary>The video was closed, with or without the reward: it is no longer tracked.</summary>
    public void OnAdHidden(string adId, bool grantReward)
    {
        if (FindOrWarn(adId, "a 'hidden'") is not { } ad) return;
        ad.HideWithResult(grantReward);
        Untrack(adId);
    }

    /// <summary>The text-event entry point of the native library for rewarded videos.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => Dispatch(controller, "Rewarded", adId, eventId, data);

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    /// <inheritdoc />
    protected override void OnShownEvent(string adId, bool success) => OnAdExecuted(adId, success);

    /// <inheritdoc />
    protected override void OnClickEvent(string adId) => OnAdClicked(adId);

    /// <inheritdoc />
    protected override void OnHiddenEvent(string adId, string data) => OnAdHidden(adId, ParseFlag(data));
}
