namespace Tidrel.Desktop.Ads;

/// <summary>The formats of the desktop test ad network.</summary>
public enum TestAdKind
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
}
