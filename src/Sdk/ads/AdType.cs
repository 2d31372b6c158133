namespace Torvane.MXSDK;

/// <summary>Ad formats; the member names are the "ad_type" values of analytics events.</summary>
public enum AdType
{
    /// <summary>A full-screen ad between levels.</summary>
    interstitial = 0,
    /// <summary>A video the player chooses to watch for a reward.</summary>
    rewarded = 1,
    /// <summary>The strip at the bottom of the screen.</summary>
    banner = 2,
}
