namespace Torvane.MXSDK;

/// <summary>Puts every static of the SDK back to the state of a fresh process (a new engine run in the same process).</summary>
internal static class SdkRuntimeState
{
    public static void Reset()
    {
        MXSDK.ResetState();
        FirebaseRemoteConfig.ResetState();
        FirebaseManager.ResetState();
        ConversionReporter.ResetState();
        MidCoreConversionReporter.ResetPrices();
        AndroidUtils.ResetState();
        WhitelistMechanism.instance = null;
        FacebookAnalyticsIntegration.instance = null;
        AdsRuntimeState.Reset();
    }

    /// <summary>
    /// Clears what the SDK kept of an earlier engine run in this process (its facade destroyed, the registry shut
    /// down) before the facade starts again. The installed platform stand-ins and the handlers on the static events stay.
    /// </summary>
    public static void ResetForNewRun()
    {
        MXSDK.ResetRunState();
        FirebaseRemoteConfig.ResetRunState();
        FirebaseManager.ResetState();
        ConversionReporter.ResetState();
        MidCoreConversionReporter.ResetPrices();
        AndroidUtils.ResetState();
        WhitelistMechanism.instance = null;
        if (FacebookAnalyticsIntegration.instance is { IsDestroyed: true }) FacebookAnalyticsIntegration.instance = null;
        BannerMechanism.ResetState();
    }
}
