using Halvern.Privacy;
using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// Interstitial promo ads: hands out interstitial objects and routes the web-view library's reports (messages to
/// "core_CrossPromo_Interstitials", or <see cref="HandleAdEvent"/>) to the object with the reported identifier.
/// </summary>
public sealed class InterstitialController : TrackedAdUnitController<IWebViewAd>
{
    /// <summary>Name of the scene object that receives the library's interstitial messages.</summary>
    public const string ReceiverName = "core_CrossPromo_Interstitials";

    private static volatile InterstitialController? controller;

    private InterstitialCommunication? platformProxy;

    /// <summary>A controller for the service's interstitials.</summary>
    public InterstitialController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static InterstitialController? Controller => controller;

    /// <inheritdoc />
    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    /// <summary>The ads handed out and not yet reported hidden, by identifier.</summary>
    public IReadOnlyDictionary<string, IWebViewAd> ActiveAds => Tracked;

    /// <inheritdoc />
    protected override string UnitName => "interstitial";

    /// <inheritdoc />
    protected override WebViewAdFactory<IWebViewAd>? Factory => Service.Catalog.Interstitial;

    /// <inheritdoc />
    public override void Initialize()
    {
        controller = this;
        if (!EngineRuntime.IsRunning) return;
        platformProxy = NativeReceivers.GetOrCreate<InterstitialCommunication>(ReceiverName);
        platformProxy.Initialize(this);
    }

    /// <inheritdoc />
    public override void Deinitialize()
    {
        if (controller == this) controller = null;
        if (platformProxy) platformProxy!.Deinitialize();
        platformProxy = null;
        NativeReceivers.Remove(ReceiverName);
    }

    /// <summary>The interstitial's show ended (shown or failed).</summary>
    public void OnAdExecuted(string adId, bool success) => FindOrWarn(adId, "an 'executed'")?.OnAdExecuted(success);

    /// <summary>The player tapped the interstitial.</summary>
    public void OnAdClicked(string adId) => FindOrWarn(adId, "a 'clicked'")?.Click();

    /// <summary>The interstitial was closed: it raises Hidden and is no longer tracked.</summary>
    public void OnAdHidden(string adId)
    {
        if (FindOrWarn(adId, "a 'hidden'") is not { } ad) return;
        ad.Hide();
        Untrack(adId);
    }

    /// <summary>The text-event entry point of the native library for interstitials.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => Dispatch(controller, "Interstitial", adId, eventId, data);

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    /// <inheritdoc />
    protected override void OnShownEvent(string adId, bool success) => OnAdExecuted(adId, success);

    /// <inheritdoc />
    protected override void OnClickEvent(string adId) => OnAdClicked(adId);

    /// <inheritdoc />
    protected override void OnHiddenEvent(string adId, string data) => OnAdHidden(adId);
}
