namespace Torvane.MXSDK.Platform;

/// <summary>
/// The native plug-in for the Huawei ads network. It reports back with engine messages (one ignored text argument) to
/// the scene object named <see cref="ReceiverName"/>: "OnInterstitialLoadSucceeded", "OnInterstitialLoadFailed",
/// "OnInterstitialOpened", "OnInterstitialClicked", "OnInterstitialClosed", "OnInterstitialFailed",
/// "OnVideoLoadSucceeded", "OnVideoLoadFailed", "OnVideoOpened", "OnVideoClicked", "OnVideoClosed", "OnVideoFinished",
/// "OnVideoCancelled", "OnVideoRewarded", "OnVideoFailed", "OnBannerLoadSucceeded", "OnBannerLoadFailed",
/// "OnBannerOpened", "OnBannerClicked", "OnBannerClosed", "OnBannerFailed".
/// </summary>
public interface IHuaweiAdsPlugin
{
    /// <summary>Name of the scene object that receives the plug-in's messages.</summary>
    string ReceiverName { get; }

#pragma warning disable IDE1006 // the methods of the publisher's Huawei plug-in, called by their Java names through the bridge
    /// <summary>Starts the plug-in with its three ad units.</summary>
    void initialize(string interstitialId, string videoId, string bannerId);

    /// <summary>Serves test ads instead of real ones.</summary>
    void setTestMode(bool testMode);

    /// <summary>Whether the user allows personalised ads.</summary>
    void setConsent(bool consent);

    /// <summary>Starts loading an interstitial.</summary>
    void loadInterstitial();

    /// <summary>True when an interstitial is ready to show.</summary>
    bool isInterstitialLoaded();

    /// <summary>True while an interstitial is loading.</summary>
    bool isInterstitialLoading();

    /// <summary>Shows the loaded interstitial.</summary>
    void showInterstitial();

    /// <summary>Starts loading a rewarded video.</summary>
    void loadRewardedVideo();

    /// <summary>True when a rewarded video is ready to show.</summary>
    bool isRewardedVideoLoaded();

    /// <summary>True while a rewarded video is on screen.</summary>
    bool isRewardedVideoShown();

    /// <summary>Shows the loaded rewarded video.</summary>
    void showRewardedVideo();

    /// <summary>Starts loading the banner.</summary>
    void loadBanner();

    /// <summary>True when the banner is ready.</summary>
    bool isBannerLoaded();

    /// <summary>Shows the banner.</summary>
    void showBanner();

    /// <summary>Hides the banner.</summary>
    void hideBanner();
#pragma warning restore IDE1006
}
