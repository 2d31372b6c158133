using Halvern.CrossPromo;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Where the ad mechanisms get their promo ads: the cross-promotion service of the framework, when it is installed.
/// An absent service, or one that fails, means no promo ad.
/// </summary>
internal static class CrossPromoAds
{
    /// <summary>Replaces the service (tests).</summary>
    internal static Func<AdUnit, IAd?>? Source { get; set; }

    /// <summary>A new promo ad of the unit's default placement, or null.</summary>
    public static IAd? GetAd(AdUnit adUnit)
    {
        try
        {
            if (Source is { } source) return source(adUnit);
            var service = SdkServices.Get<CrossPromoService>();
            return service is null || !service.IsInitialized ? null : service.GetAd(adUnit);
        }
        catch (Exception e)
        {
            Debug.LogWarning("MXSDK: no promo ad for " + adUnit + ": " + e.Message);
            return null;
        }
    }
}
