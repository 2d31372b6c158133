namespace Torvane.MXSDK;

/// <summary>Ad formats; the member names are the "ad_type" values of analytics events.</summary>
public enum AdType
{
    interstitial = 0,
    rewarded = 1,
    banner = 2,
}
