using System.Collections;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;
using Torvane.MXSDK.Utils;

namespace Torvane.MXSDK;

/// <summary>
/// The ads provider of builds for the Huawei store: a plain object that drives the Huawei ads plug-in. The plug-in keeps
/// the ad state; its callbacks arrive as messages to a <see cref="HuaweiAdsComponent"/>, which also runs this service's
/// load retries (0.5, 1, 2, 4 ... seconds of real time after consecutive failures, back to 0.5 after a success).
/// </summary>
public class HuaweiAdsService : IAdsProvider
{
    /// <summary>Seconds after start-up before the first interstitial load.</summary>
    public const float STARTING_INTERSTITIAL_LOAD_DELAY = 0.5f;
    /// <summary>Seconds after start-up before the first rewarded video load.</summary>
    public const float STARTING_VIDEO_LOAD_DELAY = 0.5f;

    /// <summary>Local configuration key of the interstitial ad unit.</summary>
    public const string InterstitialIdKey = "HUAWEI_ADS_INTERSTITIAL_ID";
    /// <summary>Local configuration key of the rewarded video ad unit.</summary>
    public const string VideoIdKey = "HUAWEI_ADS_VIDEO_ID";
    /// <summary>Local configuration key of the banner ad unit.</summary>
    public const string BannerIdKey = "HUAWEI_ADS_BANNER_ID";
    /// <summary>Local configuration key that puts the plug-in in test mode ("TRUE").</summary>
    public const string TestModeKey = "HUAWEI_ADS_TEST_MODE";

    /// <summary>The persistent parent of the scene objects that receive native callbacks.</summary>
    public const string NativeProxyParentName = "NativeProxyParent";

    private const string ClassName = nameof(HuaweiAdsService);

    private IHuaweiAdsPlugin? javaObject;
    private string receiverName = string.Empty;
    private bool hasConsent;
    private string interstitialId = string.Empty;
    private string videoId = string.Empty;
    private string bannerId = string.Empty;
    private bool shouldAutoloadInterstitials;
    private float interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY;
    private float videoLoadDelay = STARTING_VIDEO_LOAD_DELAY;
    private HuaweiAdsComponent? receiver;

    /// <inheritdoc />
    public event Action? AdFailEvent;
    /// <inheritdoc />
    public event Action? EndOfAdEvent;
    /// <inheritdoc />
    public event Action? InterstitialCachedSuccessfulEvent;
    /// <inheritdoc />
    public event Action? InterstitialCachedFailEvent;
    /// <inheritdoc />
    public event Action<string>? InterstitialDisplayEvent;
    /// <inheritdoc />
    public event Action? InterstitialClickedEvent;
#pragma warning disable CS0067 // part of the contract; the plug-in does not announce its load requests
    /// <inheritdoc />
    public event Action? GetInterstitialRequestEvent;
    /// <inheritdoc />
    public event Action? GetVideoRequestEvent;
#pragma warning restore CS0067
    /// <inheritdoc />
    public event Action? VideoCachedSuccessfulEvent;
    /// <inheritdoc />
    public event Action? VideoCachedFailEvent;
    /// <inheritdoc />
    public event Action<string>? VideoDisplayEvent;
    /// <inheritdoc />
    public event Action? VideoSuccessEvent;
    /// <inheritdoc />
    public event Action<string>? VideoFailEvent;
    /// <inheritdoc />
    public event Action? VideoCaneceledEvent;
    /// <inheritdoc />
    public event Action? VideoClickEvent;
    /// <inheritdoc />
    public event Action? BannerShowEvent;
    /// <inheritdoc />
    public event Action? BannerHideEvent;
    /// <inheritdoc />
    public event Action? BannerIsNotShownEvent;
    /// <inheritdoc />
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>Seconds before the next interstitial load.</summary>
    public float InterstitialLoadDelay => interstitialLoadDelay;

    /// <summary>Seconds before the next rewarded-video load.</summary>
    public float VideoLoadDelay => videoLoadDelay;

    /// <summary>The scene component that receives the plug-in's messages.</summary>
    public HuaweiAdsComponent? Receiver => receiver;

    /// <summary>The interstitial ad unit read from local configuration.</summary>
    public string InterstitialId => interstitialId;

    /// <summary>The rewarded video ad unit read from local configuration.</summary>
    public string VideoId => videoId;

    /// <summary>The banner ad unit read from local configuration.</summary>
    public string BannerId => bannerId;

    /// <inheritdoc />
    public void SetConsent(bool consent)
    {
        Log.InfoFormat("{0}::SetConsent", ClassName);
        hasConsent = consent;
    }

    /// <inheritdoc />
    public void Initialize(bool autoInterstitialCaching)
    {
        Log.InfoFormat("{0}::Initialize", ClassName);
        shouldAutoloadInterstitials = autoInterstitialCaching;

        javaObject = AdsPlatform.HuaweiAds;
        if (javaObject is null)
        {
            Log.WarningFormat("{0}::Initialize the Huawei ads plug-in is not available; no ads are served.", ClassName);
            return;
        }
        receiverName = javaObject.ReceiverName ?? string.Empty;
        if (receiverName.Length == 0)
        {
            Log.WarningFormat("{0}::Initialize the plug-in names no receiver object; its callbacks cannot arrive.", ClassName);
            receiverName = nameof(HuaweiAdsComponent);
        }

        receiver = GetOrCreateReceiver(receiverName);
        receiver.Service = this;

        interstitialId = MXSDK.GetLocalParameter(InterstitialIdKey);
        videoId = MXSDK.GetLocalParameter(VideoIdKey);
        bannerId = MXSDK.GetLocalParameter(BannerIdKey);
        javaObject.initialize(interstitialId, videoId, bannerId);
        javaObject.setTestMode(MXSDK.GetLocalParameter(TestModeKey).ToLowerInvariant() == "true");
        javaObject.setConsent(hasConsent);

        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
        StartLoadingNextVideo();
    }

    /// <inheritdoc />
    public void StartCachingInterstitial()
    {
        Log.InfoFormat("{0}::StartCachingInterstitial", ClassName);
        javaObject?.loadInterstitial();
    }

    /// <inheritdoc />
    public bool IsInterstitialReady(string placement)
    {
        Log.InfoFormat("{0}::IsInterstitialReady", ClassName);
        return javaObject is not null && javaObject.isInterstitialLoaded();
    }

    /// <inheritdoc />
    public void ShowAdWithLocation(string placement)
    {
        Log.InfoFormat("{0}::ShowAdWithLocation", ClassName);
        if (javaObject is null) return;
        if (javaObject.isInterstitialLoaded()) javaObject.showInterstitial();
        else if (!javaObject.isInterstitialLoading()) javaObject.loadInterstitial();
    }

    /// <inheritdoc />
    public bool IsVideoAvailable(string placement)
    {
        Log.InfoFormat("{0}::IsVideoAvailable", ClassName);
        return javaObject is not null && javaObject.isRewardedVideoLoaded();
    }

    /// <inheritdoc />
    public bool IsVideoShowed()
    {
        Log.InfoFormat("{0}::IsVideoShowed", ClassName);
        return javaObject is not null && javaObject.isRewardedVideoShown();
    }

    /// <inheritdoc />
    public void ShowVideo(string placement)
    {
        Log.InfoFormat("{0}::ShowVideo", ClassName);
        if (javaObject is not null && javaObject.isRewardedVideoLoaded()) javaObject.showRewardedVideo();
        else OnVideoFailed();
    }

    /// <inheritdoc />
    public void ShowBanner()
    {
        Log.InfoFormat("{0}::ShowBanner", ClassName);
        if (javaObject is null) return;
        if (javaObject.isBannerLoaded()) javaObject.showBanner();
        else javaObject.loadBanner();
    }

    /// <inheritdoc />
    public void HideBanner()
    {
        Log.InfoFormat("{0}::HideBanner", ClassName);
        javaObject?.hideBanner();
    }

    /// <summary>Asks the plug-in to load a rewarded video now.</summary>
    public void LoadVideo()
    {
        Log.InfoFormat("{0}::LoadVideo", ClassName);
        javaObject?.loadRewardedVideo();
    }

    /// <summary>Loads the next interstitial after the retry delay.</summary>
    public void StartLoadingNextInterstitial()
    {
        Log.InfoFormat("{0}::StartLoadingNextInterstitial", ClassName);
        if (IsInterstitialReady(string.Empty)) return;
        StartRoutine(LoadAfter(interstitialLoadDelay, StartCachingInterstitial));
    }

    /// <summary>Loads the next rewarded video after the retry delay.</summary>
    public void StartLoadingNextVideo()
    {
        Log.InfoFormat("{0}::StartLoadingNextVideo", ClassName);
        if (IsVideoAvailable(string.Empty)) return;
        StartRoutine(LoadAfter(videoLoadDelay, LoadVideo));
    }

    /// <summary>Raises the banner-show event (the banner has been asked onto the screen).</summary>
    public void InvokeBannerShowEvent()
    {
        Log.InfoFormat("{0}::InvokeBannerShowEvent", ClassName);
        SdkEvents.Raise(BannerShowEvent);
    }

    // ---- Handling of the plug-in's callbacks (called by the receiver) ----

    internal void OnInterstitialLoadSucceeded()
    {
        SdkEvents.Raise(InterstitialCachedSuccessfulEvent);
        interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY;
    }

    internal void OnInterstitialLoadFailed()
    {
        SdkEvents.Raise(InterstitialCachedFailEvent);
        interstitialLoadDelay *= 2f;
        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
    }

    internal void OnInterstitialOpened() => SdkEvents.Raise(InterstitialDisplayEvent, interstitialId);

    internal void OnInterstitialClicked() => SdkEvents.Raise(InterstitialClickedEvent);

    internal void OnInterstitialClosed()
    {
        SdkEvents.Raise(EndOfAdEvent);
        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
    }

    internal void OnInterstitialFailed() => SdkEvents.Raise(AdFailEvent);

    internal void OnVideoLoadSucceeded()
    {
        SdkEvents.Raise(VideoCachedSuccessfulEvent);
        videoLoadDelay = STARTING_VIDEO_LOAD_DELAY;
    }

    internal void OnVideoLoadFailed()
    {
        SdkEvents.Raise(VideoCachedFailEvent);
        videoLoadDelay *= 2f;
        StartLoadingNextVideo();
    }

    internal void OnVideoOpened() => SdkEvents.Raise(VideoDisplayEvent, videoId);

    internal void OnVideoClicked() => SdkEvents.Raise(VideoClickEvent);

    internal void OnVideoClosed() => StartLoadingNextVideo();

    internal void OnVideoFinished() { }

    internal void OnVideoCancelled() => SdkEvents.Raise(VideoCaneceledEvent);

    internal void OnVideoRewarded() => SdkEvents.Raise(VideoSuccessEvent);

    internal void OnVideoFailed() => SdkEvents.Raise(VideoFailEvent, videoId);

    internal void OnBannerLoadSucceeded() => ShowBanner();

    internal void OnBannerLoadFailed() { }

    internal void OnBannerOpened() => SdkEvents.Raise(BannerShowEvent);

    internal void OnBannerClicked() => SdkEvents.Raise(ClickOnBannerEvent, bannerId);

    internal void OnBannerClosed() => SdkEvents.Raise(BannerHideEvent);

    internal void OnBannerFailed() => SdkEvents.Raise(BannerIsNotShownEvent);

    // ---- Helpers ----

    private void StartRoutine(IEnumerator routine)
    {
        if (receiver is null || receiver.IsDestroyed)
        {
            Log.WarningFormat("{0}::StartRoutine no receiver object; the load is not scheduled.", ClassName);
            return;
        }
        receiver.StartCoroutine(routine);
    }

    private static IEnumerator LoadAfter(float seconds, Action load)
    {
        yield return new WaitForSecondsRealtime(seconds);
        load();
    }

    private static HuaweiAdsComponent GetOrCreateReceiver(string name)
    {
        var parent = GameObject.Find(NativeProxyParentName);
        if (parent is null)
        {
            parent = new GameObject(NativeProxyParentName);
            EngineObject.DontDestroyOnLoad(parent);
        }
        var go = parent.transform.Find(name)?.gameObject ?? GameObject.Find(name);
        if (go is null)
        {
            go = new GameObject(name);
            go.transform.SetParent(parent.transform, false);
        }
        return go.GetComponent<HuaweiAdsComponent>() ?? go.AddComponent<HuaweiAdsComponent>();
    }
}
