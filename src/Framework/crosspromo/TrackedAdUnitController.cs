using System.Collections.Concurrent;

namespace Halvern.CrossPromo;

/// <summary>
/// The part the interstitial, rewarded and banner controllers share: they hand out ad objects made by the catalog's
/// factory, keep them by identifier until the web-view library reports them gone, and route that library's text events
/// (<see cref="AdEventIds"/>) to the object with the reported identifier.
/// </summary>
/// <typeparam name="TAd">The kind of ad object the unit hands out.</typeparam>
public abstract class TrackedAdUnitController<TAd> : AdUnitControllerBase
    where TAd : class, IAd
{
    private readonly ConcurrentDictionary<string, TAd> tracked = new(StringComparer.Ordinal);

    /// <summary>A controller owned by <paramref name="service"/>.</summary>
    protected TrackedAdUnitController(CrossPromoService service)
        : base(service)
    {
    }

    /// <summary>The unit's name in log lines: "interstitial", "rewarded" or "banner".</summary>
    protected abstract string UnitName { get; }

    /// <summary>The catalog's factory of the unit's ad objects, or null when none is registered.</summary>
    protected abstract WebViewAdFactory<TAd>? Factory { get; }

    /// <summary>The ads handed out and still tracked, by identifier.</summary>
    protected IReadOnlyDictionary<string, TAd> Tracked => tracked;

    /// <inheritdoc />
    public override IAd? GetAdForPlacement(string placement)
    {
        if (TakeReadyElement(placement, requireHostContent: true) is not { } taken) return null;
        var (element, info) = taken;
        var factory = Factory;
        if (factory is null)
        {
            Log.Error("[CP] No " + UnitName + " ad class is registered with the cross promo catalog.");
            return null;
        }
        var identifier = NewAdIdentifier();
        var ad = factory(identifier, element.localHostAssetUrl, element.localContentAssetUrl, info);
        tracked[identifier] = ad;
        return ad;
    }

    /// <summary>The tracked ad with that identifier, or null.</summary>
    protected TAd? Find(string? adId) => adId is not null && tracked.TryGetValue(adId, out var ad) ? ad : null;

    /// <summary>
    /// The tracked ad with that identifier; when there is none, the warning that an event of the kind
    /// <paramref name="eventKind"/> (with its article: "an 'executed'", "a 'clicked'") came for an ad no longer there.
    /// </summary>
    protected TAd? FindOrWarn(string? adId, string eventKind)
    {
        var ad = Find(adId);
        if (ad is null) Log.Warning("Received " + eventKind + " event for " + UnitName + " which is no longer available.");
        return ad;
    }

    /// <summary>Stops tracking the ad with that identifier.</summary>
    protected void Untrack(string? adId)
    {
        if (adId is not null) tracked.TryRemove(adId, out _);
    }

    /// <summary>"shown" with its data read as a flag.</summary>
    protected abstract void OnShownEvent(string adId, bool success);

    /// <summary>"click".</summary>
    protected abstract void OnClickEvent(string adId);

    /// <summary>"hidden" with its data as it came (rewarded videos read the reward flag from it).</summary>
    protected abstract void OnHiddenEvent(string adId, string data);

    /// <summary>An event id other than the three every unit knows; true when the unit handled it.</summary>
    protected virtual bool OnOtherEvent(string adId, string eventId, string data) => false;

    /// <summary>
    /// Routes one text event of the web-view library to <paramref name="current"/>, the class-wide controller of a unit
    /// whose name starts <paramref name="title"/> ("Interstitial", "Rewarded", "Banner"); logs an error when no
    /// controller is set or the event id is not one the unit knows.
    /// </summary>
    protected static void Dispatch(TrackedAdUnitController<TAd>? current, string title, string adId, string eventId, string data)
    {
        if (current is null)
        {
            Log.Error("[CP] " + title + " event received, but the controller is not set!");
            return;
        }
        current.Route(adId, eventId, data);
    }

    private void Route(string adId, string eventId, string data)
    {
        switch (eventId)
        {
            case AdEventIds.Click:
                OnClickEvent(adId);
                return;
            case AdEventIds.Hidden:
                OnHiddenEvent(adId, data);
                return;
            case AdEventIds.Shown:
                OnShownEvent(adId, ParseFlag(data));
                return;
        }
        if (!OnOtherEvent(adId, eventId, data))
            Log.Error("[CP] Unrecognized ad event " + eventId + " for " + UnitName + " with id " + adId + " and data: " + data);
    }
}
