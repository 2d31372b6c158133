using System.Collections.Concurrent;
using Halvern.Privacy;
using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// Interstitial promo ads: hands out interstitial objects and routes the web-view library's reports (messages to
/// "core_CrossPromo_Interstitials", or <see cref="HandleAdEvent"/>) to the object with the reported identifier.
/// </summary>
public sealed class InterstitialController : AdUnitControllerBase
{
    public const string ReceiverName = "core_CrossPromo_Interstitials";

    private static volatile InterstitialController? controller;

    private readonly ConcurrentDictionary<string, IWebViewAd> activeAds = new(StringComparer.Ordinal);
    private InterstitialCommunication? platformProxy;

    public InterstitialController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static InterstitialController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    /// <summary>The ads handed out and not yet reported hidden, by identifier.</summary>
    public IReadOnlyDictionary<string, IWebViewAd> ActiveAds => activeAds;

    public override void Initialize()
    {
        controller = this;
        if (!EngineRuntime.IsRunning) return;
        platformProxy = NativeReceivers.GetOrCreate<InterstitialCommunication>(ReceiverName);
        platformProxy.Initialize(this);
    }

    public override void Deinitialize()
    {
        if (controller == this) controller = null;
        if (platformProxy) platformProxy!.Deinitialize();
        platformProxy = null;
        NativeReceivers.Remove(ReceiverName);
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        if (TakeReadyElement(placement, requireHostContent: true) is not { } taken) return null;
        var (element, info) = taken;
        var factory = Service.Catalog.Interstitial;
        if (factory is null)
        {
            Log.Error("[CP] No interstitial ad class is registered with the cross promo catalog.");
            return null;
        }
        var identifier = NewAdIdentifier();
        var ad = factory(identifier, element.localHostAssetUrl, element.localContentAssetUrl, info);
        activeAds[identifier] = ad;
        return ad;
    }

    public void OnAdExecuted(string adId, bool success)
    {
        if (Find(adId) is { } ad) ad.OnAdExecuted(success);
        else Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
    }

    public void OnAdClicked(string adId)
    {
        if (Find(adId) is { } ad) ad.Click();
        else Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
    }

    public void OnAdHidden(string adId)
    {
        if (Find(adId) is { } ad)
        {
            ad.Hide();
            activeAds.TryRemove(adId, out _);
        }
        else
        {
            Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
        }
    }

    /// <summary>The text-event entry point of the native library for interstitials.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        var current = controller;
        if (current is null)
        {
            Log.Error("[CP] Interstitial event received, but the controller is not set!");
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
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for interstitial with id " + adId + " and data: " + data);
                break;
        }
    }

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    private IWebViewAd? Find(string? adId) => adId is not null && activeAds.TryGetValue(adId, out var ad) ? ad : null;
}
