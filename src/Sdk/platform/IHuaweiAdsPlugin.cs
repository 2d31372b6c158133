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
    void initialize(string interstitialId, string videoId, string bannerId);

    void setTestMode(bool testMode);

    void setConsent(bool consent);

    void loadInterstitial();

    bool isInterstitialLoaded();

    bool isInterstitialLoading();

    void showInterstitial();

    void loadRewardedVideo();

    bool isRewardedVideoLoaded();

    bool isRewardedVideoShown();

    void showRewardedVideo();

    void loadBanner();

    bool isBannerLoaded();

    void showBanner();

    void hideBanner();
#pragma warning restore IDE1006
}
