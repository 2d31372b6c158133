using System.Numerics;
using Halvern.Privacy;
using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// Promo banners: hands out banner objects and routes the web-view library's reports (messages to
/// "core_CrossPromo_banners", or <see cref="HandleAdEvent"/>) to the banner with the reported identifier.
/// </summary>
public sealed class BannerController : TrackedAdUnitController<IBannerAd>
{
    /// <summary>Name of the scene object that receives the library's banner messages.</summary>
    public const string ReceiverName = "core_CrossPromo_banners";

    /// <summary>The banner size the web-view library supports (phone banners).</summary>
    public static readonly Vector2 DefaultBannerSize = new(320f, 50f);

    private static volatile BannerController? controller;
    private static Vector2 supportedBannerSize;
    private static readonly object SizeLock = new();

    private BannerCommunication? bannerCommunication;

    /// <summary>A controller for the service's banners.</summary>
    public BannerController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static BannerController? Controller => controller;

    /// <inheritdoc />
    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    /// <summary>The banners handed out and not yet reported unloaded, by identifier.</summary>
    public IReadOnlyDictionary<string, IBannerAd> Banners => Tracked;

    /// <inheritdoc />
    protected override string UnitName => "banner";

    /// <inheritdoc />
    protected override WebViewAdFactory<IBannerAd>? Factory => Service.Catalog.Banner;

    /// <summary>The supported banner size: 320 × 50 unless set otherwise before the first call.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        lock (SizeLock)
        {
            if (supportedBannerSize == Vector2.Zero) supportedBannerSize = DefaultBannerSize;
            return supportedBannerSize;
        }
    }

    /// <inheritdoc />
    public override void Initialize()
    {
        controller = this;
        GetSupportedBannerSize();
        if (!EngineRuntime.IsRunning) return;
        bannerCommunication = NativeReceivers.GetOrCreate<BannerCommunication>(ReceiverName);
        bannerCommunication.Initialize(this);
    }

    /// <inheritdoc />
    public override void Deinitialize()
    {
        if (controller == this) controller = null;
        if (bannerCommunication) bannerCommunication!.Deinitialize();
        bannerCommunication = null;
        NativeReceivers.Remove(ReceiverName);
    }

    /// <summary>The banner's show ended (shown or failed); unknown banners are ignored.</summary>
    public void OnAdExecuted(string bannerId, bool success) => Find(bannerId)?.OnBannerExecuted(success);

    /// <summary>The player tapped the banner; unknown banners are ignored.</summary>
    public void OnAdClicked(string bannerId) => Find(bannerId)?.Click();

    /// <summary>The banner was hidden; only logged.</summary>
    public void OnAdHidden(string bannerId) => Log.Info("[CP] Banner hidden.");

    /// <summary>Another banner was shown over this one without destroying it: this one is destroyed.</summary>
    public void OnAdOverriden(string bannerId)
    {
        Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
        Find(bannerId)?.DestroyInternal();
    }

    /// <summary>The banner is gone: it is no longer tracked.</summary>
    public void OnBannerUnloaded(string bannerId) => Untrack(bannerId);

    /// <summary>The text-event entry point of the native library for banners.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => Dispatch(controller, "Banner", adId, eventId, data);

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    /// <inheritdoc />
    protected override void OnShownEvent(string adId, bool success) => OnAdExecuted(adId, success);

    /// <inheritdoc />
    protected override void OnClickEvent(string adId) => OnAdClicked(adId);

    /// <inheritdoc />
    protected override void OnHiddenEvent(string adId, string data) => OnAdHidden(adId);

    /// <inheritdoc />
    protected override bool OnOtherEvent(string adId, string eventId, string data)
    {
        switch (eventId)
        {
            case AdEventIds.Override:
                OnAdOverriden(adId);
                return true;
            case AdEventIds.Unloaded:
                OnBannerUnloaded(adId);
                return true;
            default:
                return false;
        }
    }
}
