using Torvane.MXSDK.Utils;

namespace Torvane.MXSDK;

/// <summary>
/// The scene object on which the Huawei ads plug-in's callbacks arrive (each with one ignored text); it forwards them
/// to its <see cref="Service"/> and runs the service's timed routines.
/// </summary>
public class HuaweiAdsComponent : Tidrel.Engine.MonoBehaviour
{
    private const string ClassName = nameof(HuaweiAdsComponent);

    public HuaweiAdsService? Service { get; set; }

    public void OnInterstitialLoadSucceeded(string message) => Handle(nameof(OnInterstitialLoadSucceeded), static s => s.OnInterstitialLoadSucceeded());

    public void OnInterstitialLoadFailed(string message) => Handle(nameof(OnInterstitialLoadFailed), static s => s.OnInterstitialLoadFailed());

    public void OnInterstitialOpened(string message) => Handle(nameof(OnInterstitialOpened), static s => s.OnInterstitialOpened());

    public void OnInterstitialClicked(string message) => Handle(nameof(OnInterstitialClicked), static s => s.OnInterstitialClicked());

    public void OnInterstitialClosed(string message) => Handle(nameof(OnInterstitialClosed), static s => s.OnInterstitialClosed());

    public void OnInterstitialFailed(string message) => Handle(nameof(OnInterstitialFailed), static s => s.OnInterstitialFailed());

    public void OnVideoLoadSucceeded(string message) => Handle(nameof(OnVideoLoadSucceeded), static s => s.OnVideoLoadSucceeded());

    public void OnVideoLoadFailed(string message) => Handle(nameof(OnVideoLoadFailed), static s => s.OnVideoLoadFailed());

    public void OnVideoOpened(string message) => Handle(nameof(OnVideoOpened), static s => s.OnVideoOpened());

    public void OnVideoClicked(string message) => Handle(nameof(OnVideoClicked), static s => s.OnVideoClicked());

    public void OnVideoClosed(string message) => Handle(nameof(OnVideoClosed), static s => s.OnVideoClosed());

    public void OnVideoFinished(string message) => Handle(nameof(OnVideoFinished), static s => s.OnVideoFinished());

    public void OnVideoCancelled(string message) => Handle(nameof(OnVideoCancelled), static s => s.OnVideoCancelled());

    public void OnVideoRewarded(string message) => Handle(nameof(OnVideoRewarded), static s => s.OnVideoRewarded());

    public void OnVideoFailed(string message) => Handle(nameof(OnVideoFailed), static s => s.OnVideoFailed());

    public void OnBannerLoadSucceeded(string message) => Handle(nameof(OnBannerLoadSucceeded), static s => s.OnBannerLoadSucceeded());

    public void OnBannerLoadFailed(string message) => Handle(nameof(OnBannerLoadFailed), static s => s.OnBannerLoadFailed());

    public void OnBannerOpened(string message) => Handle(nameof(OnBannerOpened), static s => s.OnBannerOpened());

    public void OnBannerClicked(string message) => Handle(nameof(OnBannerClicked), static s => s.OnBannerClicked());

    public void OnBannerClosed(string message) => Handle(nameof(OnBannerClosed), static s => s.OnBannerClosed());

    public void OnBannerFailed(string message) => Handle(nameof(OnBannerFailed), static s => s.OnBannerFailed());

    protected override void OnDestroy() => Service = null;

    private void Handle(string callback, Action<HuaweiAdsService> handling)
    {
        Log.InfoFormat("{0}::" + callback, ClassName);
        if (Service is { } service) handling(service);
    }
}
