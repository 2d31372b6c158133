namespace Halvern.CrossPromo;

/// <summary>The four kinds of promo ads. Written into log lines by name.</summary>
public enum AdUnit
{
    EmbeddedSquare = 0,
    Banner = 1,
    Interstitial = 2,
    Rewarded = 3,
}
