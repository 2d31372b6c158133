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
    public const string ReceiverName = "core_CrossPromo_banners";

    /// <summary>The banner size the web-view library supports (phone banners).</summary>
    public static readonly Vector2 DefaultBannerSize = new(320f, 50f);

    private static volatile BannerController? controller;
    private static Vector2 supportedBannerSize;
    private static readonly object SizeLock = new();

    private BannerCommunication? bannerCommunication;

    public BannerController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static BannerController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    /// <summary>The banners handed out and not yet reported unloaded, by identifier.</summary>
    public IReadOnlyDictionary<string, IBannerAd> Banners => Tracked;

    protected override string UnitName => "banner";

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

    public override void Initialize()
    {
        controller = this;
        GetSupportedBannerSize();
        if (!EngineRuntime.IsRunning) return;
        bannerCommunication = NativeReceivers.GetOrCreate<BannerCommunication>(ReceiverName);
        bannerCommunication.Initialize(this);
    }

    public override void Deinitialize()
    {
        if (controller == this) controller = null;
        if (bannerCommunication) bannerCommunication!.Deinitialize();
        bannerCommunication = null;
        NativeReceivers.Remove(ReceiverName);
    }

    public void OnAdExecuted(string bannerId, bool success) => Find(bannerId)?.OnBannerExecuted(success);

    public void OnAdClicked(string bannerId) => Find(bannerId)?.Click();

    public void OnAdHidden(string bannerId) => Log.Info("[CP] Banner hidden.");

    public void OnAdOverriden(string bannerId)
    {
        Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
        Find(bannerId)?.DestroyInternal();
    }

    public void OnBannerUnloaded(string bannerId) => Untrack(bannerId);

    /// <summary>The text-event entry point of the native library for banners.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data) => Dispatch(controller, "Banner", adId, eventId, data);

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    protected override void OnShownEvent(string adId, bool success) => OnAdExecuted(adId, success);

    protected override void OnClickEvent(string adId) => OnAdClicked(adId);

    protected override void OnHiddenEvent(string adId, string data) => OnAdHidden(adId);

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
