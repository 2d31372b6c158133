using Torvane.MXSDK.Utils;

namespace Torvane.MXSDK;

/// <summary>
/// The scene object on which the Huawei ads plug-in's callbacks arrive (each with one ignored text); it forwards them
/// to its <see cref="Service"/> and runs the service's timed routines.
/// </summary>
public class HuaweiAdsComponent : Tidrel.Engine.MonoBehaviour
{
    private const string ClassName = nameof(HuaweiAdsComponent);

    /// <summary>The service the plug-in's messages are passed to; unset, messages are dropped.</summary>
    public HuaweiAdsService? Service { get; set; }

    /// <summary>The plug-in loaded an interstitial.</summary>
    public void OnInterstitialLoadSucceeded(string message) => Handle(nameof(OnInterstitialLoadSucceeded), static s => s.OnInterstitialLoadSucceeded());

    /// <summary>The plug-in could not load an interstitial.</summary>
    public void OnInterstitialLoadFailed(string message) => Handle(nameof(OnInterstitialLoadFailed), static s => s.OnInterstitialLoadFailed());

    /// <summary>An interstitial appeared on screen.</summary>
    public void OnInterstitialOpened(string message) => Handle(nameof(OnInterstitialOpened), static s => s.OnInterstitialOpened());

    /// <summary>The player tapped the interstitial.</summary>
    public void OnInterstitialClicked(string message) => Handle(nameof(OnInterstitialClicked), static s => s.OnInterstitialClicked());

    /// <summary>The interstitial was closed.</summary>
    public void OnInterstitialClosed(string message) => Handle(nameof(OnInterstitialClosed), static s => s.OnInterstitialClosed());

    /// <summary>The interstitial failed to display.</summary>
    public void OnInterstitialFailed(string message) => Handle(nameof(OnInterstitialFailed), static s => s.OnInterstitialFailed());

    /// <summary>The plug-in loaded a rewarded video.</summary>
    public void OnVideoLoadSucceeded(string message) => Handle(nameof(OnVideoLoadSucceeded), static s => s.OnVideoLoadSucceeded());

    /// <summary>The plug-in could not load a rewarded video.</summary>
    public void OnVideoLoadFailed(string message) => Handle(nameof(OnVideoLoadFailed), static s => s.OnVideoLoadFailed());

    /// <summary>A rewarded video appeared on screen.</summary>
    public void OnVideoOpened(string message) => Handle(nameof(OnVideoOpened), static s => s.OnVideoOpened());

    /// <summary>The player tapped the rewarded video.</summary>
    public void OnVideoClicked(string message) => Handle(nameof(OnVideoClicked), static s => s.OnVideoClicked());

    /// <summary>The rewarded video was closed.</summary>
    public void OnVideoClosed(string message) => Handle(nameof(OnVideoClosed), static s => s.OnVideoClosed());

    /// <summary>The rewarded video played to its end.</summary>
    public void OnVideoFinished(string message) => Handle(nameof(OnVideoFinished), static s => s.OnVideoFinished());

    /// <summary>The rewarded video was closed before its end.</summary>
    public void OnVideoCancelled(string message) => Handle(nameof(OnVideoCancelled), static s => s.OnVideoCancelled());

    /// <summary>The player earned the video's reward.</summary>
    public void OnVideoRewarded(string message) => Handle(nameof(OnVideoRewarded), static s => s.OnVideoRewarded());

    /// <summary>The rewarded video failed to display.</summary>
    public void OnVideoFailed(string message) => Handle(nameof(OnVideoFailed), static s => s.OnVideoFailed());

    /// <summary>The plug-in loaded the banner.</summary>
    public void OnBannerLoadSucceeded(string message) => Handle(nameof(OnBannerLoadSucceeded), static s => s.OnBannerLoadSucceeded());

    /// <summary>The plug-in could not load the banner.</summary>
    public void OnBannerLoadFailed(string message) => Handle(nameof(OnBannerLoadFailed), static s => s.OnBannerLoadFailed());

    /// <summary>The banner appeared on screen.</summary>
    public void OnBannerOpened(string message) => Handle(nameof(OnBannerOpened), static s => s.OnBannerOpened());

    /// <summary>The player tapped the banner.</summary>
    public void OnBannerClicked(string message) => Handle(nameof(OnBannerClicked), static s => s.OnBannerClicked());

    /// <summary>The banner was closed.</summary>
    public void OnBannerClosed(string message) => Handle(nameof(OnBannerClosed), static s => s.OnBannerClosed());

    /// <summary>The banner failed to display.</summary>
    public void OnBannerFailed(string message) => Handle(nameof(OnBannerFailed), static s => s.OnBannerFailed());

    /// <inheritdoc />
    protected override void OnDestroy() => Service = null;

    private void Handle(string callback, Action<HuaweiAdsService> handling)
    {
        Log.InfoFormat("{0}::" + callback, ClassName);
        if (Service is { } service) handling(service);
    }
}
