namespace Torvane.MXSDK.Platform;

/// <summary>
/// The ad networks the SDK's providers talk to. The host program installs its implementations before ads start; a
/// network left unset is treated as absent: the provider logs it once and serves nothing.
/// </summary>
public static class AdsPlatform
{
    /// <summary>The mediation SDK of the mediation provider.</summary>
    public static IMediationSdk? Mediation { get; set; }

    /// <summary>The audience network's privacy settings, set by the mediation provider when consent is given.</summary>
    public static IAudienceNetworkSettings? AudienceNetwork { get; set; }

    /// <summary>The Huawei ads plug-in of builds for the Huawei store.</summary>
    public static IHuaweiAdsPlugin? HuaweiAds { get; set; }

    /// <summary>The failure switches of a test ad network, when one is installed.</summary>
    public static IAdNetworkTestSwitches? TestSwitches { get; set; }

    /// <summary>Forgets every installed implementation.</summary>
    public static void Reset()
    {
        Mediation = null;
        AudienceNetwork = null;
        HuaweiAds = null;
        TestSwitches = null;
    }
}
