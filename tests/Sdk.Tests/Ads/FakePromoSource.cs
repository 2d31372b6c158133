using Halvern.CrossPromo;

namespace Sdk.Tests.Ads;

/// <summary>Stands in for the cross-promotion service: hands out a new promo ad per request while a unit has one ready.</summary>
public sealed class FakePromoSource
{
    private readonly HashSet<AdUnit> available = new() { AdUnit.Interstitial, AdUnit.Rewarded, AdUnit.Banner };

    public List<FakePromoAd> Handed { get; } = new();

    public void SetAvailable(AdUnit unit, bool isAvailable)
    {
        if (isAvailable) available.Add(unit);
        else available.Remove(unit);
    }

    public IAd? GetAd(AdUnit unit)
    {
        if (!available.Contains(unit)) return null;
        var ad = new FakePromoAd(unit, Handed.Count + 1);
        Handed.Add(ad);
        return ad;
    }

    public FakePromoAd? Last(AdUnit unit) => Handed.LastOrDefault(a => a.Unit == unit);
}
