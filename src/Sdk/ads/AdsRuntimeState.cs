using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>Puts the statics of the ads layer back to the state of a fresh process (a new engine run in the same process).</summary>
internal static class AdsRuntimeState
{
    public static void Reset()
    {
        BannerMechanism.ResetState();
        CrossPromoAds.Source = null;
        AdsPlatform.Reset();
    }
}
