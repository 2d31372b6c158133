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

    MediationAdCallbacks Interstitial { get; }

    MediationAdCallbacks Rewarded { get; }

    MediationAdCallbacks Banner { get; }

    MediationAdCallbacks RewardedInterstitial { get; }

    void SetUserId(string userId);

    void SetSdkKey(string sdkKey);

    void InitializeSdk();

    bool IsInitialized();

    void SetHasUserConsent(bool hasUserConsent);

    void SetDoNotSell(bool doNotSell);

    /// <summary>Exactly one loaded or one load-failed callback follows.</summary>
    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    /// <summary>A displayed or a display-failed callback follows; after a display, a hidden callback.</summary>
    void ShowInterstitial(string adUnitId, string placement);

    /// <summary>Exactly one loaded or one load-failed callback follows.</summary>
    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>A displayed or a display-failed callback follows; after a display, reward-received and hidden callbacks.</summary>
    void ShowRewardedAd(string adUnitId, string placement);

    /// <summary>Creates and starts loading the banner; it stays hidden until <see cref="ShowBanner"/>.</summary>
    void CreateBanner(string adUnitId, MediationBannerPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Opens the SDK's debugger, which lists the state of its networks and ad units.</summary>
    void ShowMediationDebugger();
}
