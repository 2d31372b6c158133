using System.Collections.Concurrent;
using System.Numerics;
using Halvern.Privacy;
using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// Promo banners: hands out banner objects and routes the web-view library's reports (messages to
/// "core_CrossPromo_banners", or <see cref="HandleAdEvent"/>) to the banner with the reported identifier.
/// </summary>
public sealed class BannerController : AdUnitControllerBase
{
    public const string ReceiverName = "core_CrossPromo_banners";

    /// <summary>The banner size the web-view library supports (phone banners).</summary>
    public static readonly Vector2 DefaultBannerSize = new(320f, 50f);

    private static volatile BannerController? controller;
    private static Vector2 supportedBannerSize;
    private static readonly object SizeLock = new();

    private readonly ConcurrentDictionary<string, IBannerAd> banners = new(StringComparer.Ordinal);
    private BannerCommunication? bannerCommunication;

    public BannerController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static BannerController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    /// <summary>The banners handed out and not yet reported unloaded, by identifier.</summary>
    public IReadOnlyDictionary<string, IBannerAd> Banners => banners;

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

    public override IAd? GetAdForPlacement(string placement)
    {
        if (TakeReadyElement(placement, requireHostContent: true) is not { } taken) return null;
        var (element, info) = taken;
        var factory = Service.Catalog.Banner;
        if (factory is null)
        {
            Log.Error("[CP] No banner ad class is registered with the cross promo catalog.");
            return null;
        }
        var identifier = NewAdIdentifier();
        var banner = factory(identifier, element.localHostAssetUrl, element.localContentAssetUrl, info);
        banners[identifier] = banner;
        return banner;
    }

    public void OnAdExecuted(string bannerId, bool success) => Find(bannerId)?.OnBannerExecuted(success);

    public void OnAdClicked(string bannerId) => Find(bannerId)?.Click();

    public void OnAdHidden(string bannerId) => Log.Info("[CP] Banner hidden.");

    public void OnAdOverriden(string bannerId)
    {
        Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
        Find(bannerId)?.DestroyInternal();
    }

    public void OnBannerUnloaded(string bannerId)
    {
        if (bannerId is not null) banners.TryRemove(bannerId, out _);
    }

    /// <summary>The text-event entry point of the native library for banners.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        var current = controller;
        if (current is null)
        {
            Log.Error("[CP] Banner event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click":
                current.OnAdClicked(adId);
                break;
            case "hidden":
                current.OnAdHidden(adId);
                break;
            case "shown":
                current.OnAdExecuted(adId, ParseFlag(data));
                break;
            case "override":
                current.OnAdOverriden(adId);
                break;
            case "unloaded":
                current.OnBannerUnloaded(adId);
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    private IBannerAd? Find(string? bannerId) => bannerId is not null && banners.TryGetValue(bannerId, out var banner) ? banner : null;
}
