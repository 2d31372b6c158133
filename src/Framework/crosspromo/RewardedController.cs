using System.Collections.Concurrent;

namespace Halvern.CrossPromo;

/// <summary>
/// Rewarded promo videos: hands out rewarded objects and routes the reports of the web-view library (through the
/// <see cref="RewardedAndroidListner"/> of each show, on the library's thread) to the object with that identifier.
/// </summary>
public sealed class RewardedController : AdUnitControllerBase
{
    private static volatile RewardedController? controller;

    private readonly ConcurrentDictionary<string, IRewardedAd> activeAds = new(StringComparer.Ordinal);

    public RewardedController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The initialised controller that the static entry points report to, or null.</summary>
    public static RewardedController? Controller => controller;

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    /// <summary>The ads handed out and not yet reported hidden, by identifier.</summary>
    public IReadOnlyDictionary<string, IRewardedAd> ActiveAds => activeAds;

    public override void Initialize() => controller = this;

    public override void Deinitialize()
    {
        if (controller == this) controller = null;
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        if (TakeReadyElement(placement, requireHostContent: true) is not { } taken) return null;
        var (element, info) = taken;
        var factory = Service.Catalog.Rewarded;
        if (factory is null)
        {
            Log.Error("[CP] No rewarded ad class is registered with the cross promo catalog.");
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
        else Log.Warning("Received an 'executed' event for rewarded which is no longer available.");
    }

    public void OnAdClicked(string adId)
    {
        if (Find(adId) is { } ad) ad.Click();
        else Log.Warning("Received a 'clicked' event for rewarded which is no longer available.");
    }

    public void OnAdHidden(string adId, bool grantReward)
    {
        if (Find(adId) is { } ad)
        {
            ad.HideWithResult(grantReward);
            activeAds.TryRemove(adId, out _);
        }
        else
        {
            Log.Warning("Received a 'hidden' event for rewarded which is no longer available.");
        }
    }

    /// <summary>The text-event entry point of the native library for rewarded videos.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        var current = controller;
        if (current is null)
        {
            Log.Error("[CP] Rewarded event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click":
                current.OnAdClicked(adId);
                break;
            case "hidden":
                current.OnAdHidden(adId, ParseFlag(data));
                break;
            case "shown":
                current.OnAdExecuted(adId, ParseFlag(data));
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for rewarded with id " + adId + " and data: " + data);
                break;
        }
    }

    /// <summary>Same as <see cref="HandleAdEvent"/>.</summary>
    public static void OnAndroidAdEventReceived(string adId, string eventId, string data) => HandleAdEvent(adId, eventId, data);

    private IRewardedAd? Find(string? adId) => adId is not null && activeAds.TryGetValue(adId, out var ad) ? ad : null;
}
