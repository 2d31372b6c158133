namespace Torvane.MXSDK.Platform;

/// <summary>
/// The ad mediation SDK: one SDK key, interstitial and rewarded ad units that are loaded and then shown, and one banner
/// per ad unit. Results come back through <see cref="SdkInitialized"/> and the per-format callbacks, always on the main
/// thread and never inside the call that caused them.
/// </summary>
public interface IMediationSdk
{
    /// <summary>Raised once, after <see cref="InitializeSdk"/>, when the SDK is ready.</summary>
    event Action? SdkInitialized;

    /// <summary>The callbacks of interstitial ad units.</summary>
    MediationAdCallbacks Interstitial { get; }

    /// <summary>The callbacks of rewarded ad units.</summary>
    MediationAdCallbacks Rewarded { get; }

    /// <summary>The callbacks of banner ad units.</summary>
    MediationAdCallbacks Banner { get; }

    /// <summary>The callbacks of rewarded interstitial ad units (not used by the SDK).</summary>
    MediationAdCallbacks RewardedInterstitial { get; }

    /// <summary>Names the user for the networks' reporting.</summary>
    void SetUserId(string userId);

    /// <summary>The mediation SDK key from local configuration; set before <see cref="InitializeSdk"/>.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>Starts the mediation SDK; it reports readiness through its initialisation callback.</summary>
    void InitializeSdk();

    /// <summary>True once the mediation SDK has started.</summary>
    bool IsInitialized();

    /// <summary>Whether the user allows personalised ads.</summary>
    void SetHasUserConsent(bool hasUserConsent);

    /// <summary>Whether the user opted out of the sale of personal data.</summary>
    void SetDoNotSell(bool doNotSell);

    /// <summary>Exactly one loaded or one load-failed callback follows.</summary>
    void LoadInterstitial(string adUnitId);

    /// <summary>True when the interstitial ad unit has an ad loaded.</summary>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>A displayed or a display-failed callback follows; after a display, a hidden callback.</summary>
    void ShowInterstitial(string adUnitId, string placement);

    /// <summary>Exactly one loaded or one load-failed callback follows.</summary>
    void LoadRewardedAd(string adUnitId);

    /// <summary>True when the rewarded ad unit has an ad loaded.</summary>
    bool IsRewardedAdReady(string adUnitId);

    /// <summary>A displayed or a display-failed callback follows; after a display, reward-received and hidden callbacks.</summary>
    void ShowRewardedAd(string adUnitId, string placement);

    /// <summary>Creates and starts loading the banner; it stays hidden until <see cref="ShowBanner"/>.</summary>
    void CreateBanner(string adUnitId, MediationBannerPosition position);

    /// <summary>Shows the banner of the ad unit.</summary>
    void ShowBanner(string adUnitId);

    /// <summary>Hides the banner of the ad unit.</summary>
    void HideBanner(string adUnitId);

    /// <summary>Opens the SDK's debugger, which lists the state of its networks and ad units.</summary>
    void ShowMediationDebugger();
}
