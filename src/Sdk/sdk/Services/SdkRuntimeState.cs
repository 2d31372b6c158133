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
}
