using System.Collections;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The ads provider over the mediation SDK. It loads and shows interstitials and rewarded videos, manages one bottom
/// banner, retries failed loads after 2^(n × 0.5) seconds of real time, forwards the user's consent to the mediation SDK
/// and the audience network, and reports every paid impression to analytics. The SDK's callbacks arrive on the main
/// thread; the retries and the end-of-video wait are routines of this component and end with it.
/// </summary>
public class AppLovinProvider : MonoBehaviour, IAdsProvider
{
    /// <summary>Local configuration key of the mediation SDK key.</summary>
    public const string SdkKeyKey = "AppLovin_id";
    /// <summary>Local configuration key of the rewarded ad unit.</summary>
    public const string VideoIdKey = "applovin_video_id";
    /// <summary>Local configuration key of the interstitial ad unit.</summary>
    public const string InterstitialIdKey = "applovin_interstitial_id";
    /// <summary>Local configuration key of the banner ad unit.</summary>
    public const string BannerIdKey = "applovin_banner_id";
    /// <summary>Parameter (remote value, else local configuration) that, set to "TRUE", stops impression revenue from being reported to analytics.</summary>
    public const string DisableImpressionDataKey = "MXSDK_DISABLE_SENDING_IMPRESSION_DATA_IS";

    /// <summary>Seconds of real time between a rewarded video's close and its result.</summary>
    public const float EndOfVideoWait = 0.5f;

    private bool autoInterstitialCaching = true;
    private bool consent;
    private string videoId = string.Empty;
    private string interstitialId = string.Empty;
    private string bannerId = string.Empty;
    private string lastVideoPlacement = string.Empty;
    private string lastInterstitialPlacement = string.Empty;
    private bool isVideoShowed;
    private bool wasRewarded;
    private bool isAdShow;
    private float retryAttempt;
    private float retryInterstitialAttempt;
    private AdImpressionTracker? impressionTracker;

    private IMediationSdk? sdk;
    private bool callbacksSubscribed;

    // The network is expected to answer once per request; these keep a late or repeated answer from counting twice.
    private bool endOfVideoPending;
    private bool rewardedRetryScheduled;
    private bool interstitialRetryScheduled;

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
    /// <inheritdoc />
    public event Action? GetInterstitialRequestEvent;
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
    public event Action? GetVideoRequestEvent;
    /// <inheritdoc />
    public event Action? BannerShowEvent;
    /// <inheritdoc />
    public event Action? BannerHideEvent;
#pragma warning disable CS0067 // part of the contract; the mediation SDK has no banner display failure to report
    /// <inheritdoc />
    public event Action? BannerIsNotShownEvent;
#pragma warning restore CS0067
    /// <inheritdoc />
    public event Action<string>? ClickOnBannerEvent;

    /// <summary>Adds up the revenue of displays; null until the provider has started.</summary>
    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    /// <summary>Consecutive failed rewarded loads.</summary>
    public float RetryAttempt => retryAttempt;

    /// <summary>Consecutive failed interstitial loads.</summary>
    public float RetryInterstitialAttempt => retryInterstitialAttempt;

    /// <summary>An interstitial is on screen.</summary>
    public bool IsAdShow => isAdShow;

    /// <summary>Seconds of real time before the next load after <paramref name="failedAttempts"/> consecutive failures.</summary>
    public static float RetryDelay(float failedAttempts) => (float)Math.Pow(2.0, failedAttempts * 0.5);

    /// <inheritdoc />
    public void SetConsent(bool hasConsent) => consent = hasConsent;

    /// <inheritdoc />
    public void Initialize(bool autoInterstitialCaching)
    {
        Debug.Log("START Init AppLovin");

        if (impressionTracker is null)
        {
            var trackerObject = new GameObject("AdImpressionTracker");
            trackerObject.transform.SetParent(transform, false);
            impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        }
        impressionTracker.GetLifetimeRevenue();

        this.autoInterstitialCaching = autoInterstitialCaching;
        var sdkKey = MXSDK.GetLocalParameter(SdkKeyKey);
        videoId = MXSDK.GetLocalParameter(VideoIdKey);
        interstitialId = MXSDK.GetLocalParameter(InterstitialIdKey);
        bannerId = MXSDK.GetLocalParameter(BannerIdKey);
        foreach (var (key, value) in new[] { (SdkKeyKey, sdkKey), (VideoIdKey, videoId), (InterstitialIdKey, interstitialId), (BannerIdKey, bannerId) })
        {
            if (value.Length == 0) Debug.LogWarning("AppLovinProvider: local configuration lacks '" + key + "'.");
        }

        sdk = AdsPlatform.Mediation;
        ChangeConsent(consent);
        if (sdk is null)
        {
            Debug.LogWarning("AppLovinProvider: the mediation SDK is not available; no ads are served.");
            Debug.Log("END Init AppLivin");
            return;
        }

        var deviceId = DeviceIdentifier();
        if (deviceId.Length > 0) sdk.SetUserId(deviceId);

        sdk.SdkInitialized += OnSdkInitialized;
        sdk.SetSdkKey(sdkKey);
        sdk.InitializeSdk();
        Debug.Log("END Init AppLivin");
    }

    /// <summary>Forwards the consent: the audience network's data processing (only when given), then the mediation SDK.</summary>
    public void ChangeConsent(bool hasConsent)
    {
        if (hasConsent)
        {
            try
            {
                AdsPlatform.AudienceNetwork?.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
            }
            catch (Exception e)
            {
                Debug.LogWarning("AppLovinProvider: the audience network's data-processing options could not be set: " + e.Message);
            }
        }
        if (sdk is null) return;
        sdk.SetHasUserConsent(hasConsent);
        sdk.SetDoNotSell(!hasConsent);
    }

    // ---- Contract ----

    /// <inheritdoc />
    public void StartCachingInterstitial()
    {
        if (!autoInterstitialCaching) CacheInterstitial();
    }

    /// <inheritdoc />
    public bool IsInterstitialReady(string placement) => IsSdkInitialized && sdk!.IsInterstitialReady(interstitialId);

    /// <inheritdoc />
    public void ShowAdWithLocation(string placement)
    {
        if (!IsInterstitialReady(placement)) return;
        lastInterstitialPlacement = placement ?? string.Empty;
        sdk!.ShowInterstitial(interstitialId, lastInterstitialPlacement);
        isAdShow = true;
    }

    /// <inheritdoc />
    public bool IsVideoAvailable(string placement) => IsSdkInitialized && sdk!.IsRewardedAdReady(videoId);

    /// <inheritdoc />
    public bool IsVideoShowed() => isVideoShowed;

    /// <inheritdoc />
    public void ShowVideo(string placement)
    {
        if (IsVideoAvailable(placement))
        {
            lastVideoPlacement = placement ?? string.Empty;
            isVideoShowed = true;
            // A reward still waiting for the previous video's result belongs to that video.
            if (!endOfVideoPending) wasRewarded = false;
            sdk!.ShowRewardedAd(videoId, lastVideoPlacement);
            return;
        }
        StartCoroutine(FailVideoAtEndOfFrame());
    }

    /// <inheritdoc />
    public void ShowBanner()
    {
        if (!IsSdkInitialized) return;
        SdkEvents.Raise(BannerShowEvent);
        sdk!.ShowBanner(bannerId);
    }

    /// <inheritdoc />
    public void HideBanner()
    {
        if (!IsSdkInitialized) return;
        sdk!.HideBanner(bannerId);
        SdkEvents.Raise(BannerHideEvent);
    }

    /// <summary>Opens the mediation SDK's debugger (the testers' overlay offers it).</summary>
    public void ShowMediationDebugger()
    {
        if (sdk is null) Debug.Log("AppLovinProvider: no mediation SDK, no debugger.");
        else sdk.ShowMediationDebugger();
    }

    // ---- Start-up ----

    private bool IsSdkInitialized => sdk is not null && sdk.IsInitialized();

    private void OnSdkInitialized()
    {
        if (sdk is null || IsDestroyed) return;
        sdk.SdkInitialized -= OnSdkInitialized;
        if (callbacksSubscribed) return;
        callbacksSubscribed = true;

        sdk.Interstitial.RevenuePaid += OnAdRevenuePaid;
        sdk.Rewarded.RevenuePaid += OnAdRevenuePaid;
        sdk.Banner.RevenuePaid += OnAdRevenuePaid;
        sdk.RewardedInterstitial.RevenuePaid += OnAdRevenuePaid;

        var rewarded = sdk.Rewarded;
        rewarded.Loaded += OnRewardedLoaded;
        rewarded.LoadFailed += OnRewardedLoadFailed;
        rewarded.DisplayFailed += OnRewardedDisplayFailed;
        rewarded.Displayed += OnRewardedDisplayed;
        rewarded.Clicked += OnRewardedClicked;
        rewarded.Hidden += OnRewardedHidden;
        rewarded.RewardReceived += OnRewardReceived;
        LoadRewardedAd();

        var interstitial = sdk.Interstitial;
        interstitial.Loaded += OnInterstitialLoaded;
        interstitial.LoadFailed += OnInterstitialLoadFailed;
        interstitial.DisplayFailed += OnInterstitialDisplayFailed;
        interstitial.Hidden += OnInterstitialHidden;
        interstitial.Displayed += OnInterstitialDisplayed;
        interstitial.Clicked += OnInterstitialClicked;
        if (autoInterstitialCaching) CacheInterstitial();

        var banner = sdk.Banner;
        banner.Clicked += OnBannerClicked;
        banner.LoadFailed += OnBannerLoadFailed;
        sdk.CreateBanner(bannerId, MediationBannerPosition.BottomCenter);
    }

    // ---- Loading ----

    private void LoadRewardedAd()
    {
        if (sdk is null) return;
        SdkEvents.Raise(GetVideoRequestEvent);
        sdk.LoadRewardedAd(videoId);
    }

    /// <summary>Asks for an interstitial; nothing before the SDK is initialised.</summary>
    public void CacheInterstitial()
    {
        if (!IsSdkInitialized) return;
        sdk!.LoadInterstitial(interstitialId);
        SdkEvents.Raise(GetInterstitialRequestEvent);
    }

    private void OnRewardedLoaded(string adUnitId, MediationAdInfo info)
    {
        retryAttempt = 0;
        SdkEvents.Raise(VideoCachedSuccessfulEvent);
    }

    private void OnRewardedLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (rewardedRetryScheduled)
        {
            // A second failure answer while the retry is already waiting: one retry chain per format.
            Debug.Log("AppLovinProvider: rewarded load failure while a retry is already scheduled; ignored.");
            return;
        }
        SdkEvents.Raise(VideoCachedFailEvent);
        retryAttempt += 1;
        rewardedRetryScheduled = true;
        StartCoroutine(RetryRewardedLoad(RetryDelay(retryAttempt)));
    }

    private void OnInterstitialLoaded(string adUnitId, MediationAdInfo info)
    {
        retryInterstitialAttempt = 0;
        SdkEvents.Raise(InterstitialCachedSuccessfulEvent);
    }

    private void OnInterstitialLoadFailed(string adUnitId, MediationErrorInfo error)
    {
        if (interstitialRetryScheduled)
        {
            Debug.Log("AppLovinProvider: interstitial load failure while a retry is already scheduled; ignored.");
            return;
        }
        SdkEvents.Raise(InterstitialCachedFailEvent);
        retryInterstitialAttempt += 1;
        interstitialRetryScheduled = true;
        StartCoroutine(RetryInterstitialLoad(RetryDelay(retryInterstitialAttempt)));
    }

    private IEnumerator RetryRewardedLoad(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        rewardedRetryScheduled = false;
        LoadRewardedAd();
    }

    private IEnumerator RetryInterstitialLoad(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        interstitialRetryScheduled = false;
        CacheInterstitial();
    }

    // ---- Interstitial results ----

    private void OnInterstitialDisplayed(string adUnitId, MediationAdInfo info) => SdkEvents.Raise(InterstitialDisplayEvent, lastInterstitialPlacement);

    private void OnInterstitialClicked(string adUnitId, MediationAdInfo info) => SdkEvents.Raise(InterstitialClickedEvent);

    private void OnInterstitialHidden(string adUnitId, MediationAdInfo info)
    {
        if (!isAdShow)
        {
            // Closed already (or never shown): one result per show.
            Debug.Log("AppLovinProvider: interstitial close without an interstitial on screen; ignored.");
            return;
        }
        isAdShow = false;
        SdkEvents.Raise(EndOfAdEvent);
        CacheInterstitial();
    }

    private void OnInterstitialDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info)
    {
        if (!isAdShow)
        {
            Debug.Log("AppLovinProvider: interstitial display failure without a show in progress; ignored.");
            return;
        }
        isAdShow = false;
        SdkEvents.Raise(AdFailEvent);
        CacheInterstitial();
    }

    // ---- Rewarded results ----

    private void OnRewardedDisplayed(string adUnitId, MediationAdInfo info) => SdkEvents.Raise(VideoDisplayEvent, lastVideoPlacement);

    private void OnRewardedClicked(string adUnitId, MediationAdInfo info) => SdkEvents.Raise(VideoClickEvent);

    /// <summary>A reward counts only for a video on screen or waiting for its result; a later one would reward the next video.</summary>
    private void OnRewardReceived(string adUnitId, MediationReward reward, MediationAdInfo info)
    {
        if (!isVideoShowed && !endOfVideoPending)
        {
            Debug.Log("AppLovinProvider: reward after its video's result was given; ignored.");
            return;
        }
        wasRewarded = true;
    }

    private void OnRewardedHidden(string adUnitId, MediationAdInfo info)
    {
        if (!isVideoShowed)
        {
            // Closed already (or never shown): one result per show.
            Debug.Log("AppLovinProvider: rewarded close without a video on screen; ignored.");
            return;
        }
        endOfVideoPending = true;
        StartCoroutine(EndOfVideo());
        isVideoShowed = false;
        LoadRewardedAd();
    }

    /// <summary>The reward callback may arrive shortly after the close: the result waits for it.</summary>
    private IEnumerator EndOfVideo()
    {
        yield return new WaitForSecondsRealtime(EndOfVideoWait);
        endOfVideoPending = false;
        bool rewarded = wasRewarded;
        wasRewarded = false;
        if (rewarded) SdkEvents.Raise(VideoSuccessEvent);
        else SdkEvents.Raise(VideoCaneceledEvent);
    }

    private void OnRewardedDisplayFailed(string adUnitId, MediationErrorInfo error, MediationAdInfo info)
    {
        if (!isVideoShowed)
        {
            Debug.Log("AppLovinProvider: rewarded display failure without a video on screen; ignored.");
            return;
        }
        wasRewarded = false;
        SdkEvents.Raise(VideoFailEvent, lastVideoPlacement);
        isVideoShowed = false;
        LoadRewardedAd();
    }

    private IEnumerator FailVideoAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        SdkEvents.Raise(VideoFailEvent, lastVideoPlacement);
    }

    // ---- Banner ----

    private void OnBannerClicked(string adUnitId, MediationAdInfo info) => SdkEvents.Raise(ClickOnBannerEvent, adUnitId);

    private void OnBannerLoadFailed(string adUnitId, MediationErrorInfo error) { }

    // ---- Impressions ----

    private void OnAdRevenuePaid(string adUnitId, MediationAdInfo info)
    {
        if (info is null) return;
        double revenue = info.Revenue;
        if (MXSDK.GetParameter(DisableImpressionDataKey) != "TRUE")
        {
            // A revenue below zero is the network's "unknown": it must not lower the lifetime sum.
            if (double.IsFinite(revenue) && revenue >= 0) impressionTracker?.IncreaseLifetimeRevenue(revenue);
            else Debug.LogWarning("AppLovinProvider: impression without a valid revenue (" + revenue + ") is not counted.");
        }
        FirebaseBinding.LogEvent("ad_impression", new KeyValuePair<string, object?>[]
        {
            new("ad_platform", "appLovinMAX"),
            new("ad_source", info.NetworkName ?? string.Empty),
            new("ad_format", info.Placement ?? string.Empty),
            new("ad_unit_name", info.AdUnitIdentifier ?? string.Empty),
            new("currency", "USD"),
            new("value", revenue),
        });
    }

    private static string DeviceIdentifier()
    {
        try
        {
            return (SdkPlatform.Attribution as IAttributionDeviceId)?.GetDeviceIdentifier() ?? string.Empty;
        }
        catch (Exception e)
        {
            Debug.LogWarning("AppLovinProvider: the attribution device identifier could not be read: " + e.Message);
            return string.Empty;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (sdk is null) return;
        sdk.SdkInitialized -= OnSdkInitialized;
        if (!callbacksSubscribed) return;
        sdk.Interstitial.RevenuePaid -= OnAdRevenuePaid;
        sdk.Rewarded.RevenuePaid -= OnAdRevenuePaid;
        sdk.Banner.RevenuePaid -= OnAdRevenuePaid;
        sdk.RewardedInterstitial.RevenuePaid -= OnAdRevenuePaid;
        var rewarded = sdk.Rewarded;
        rewarded.Loaded -= OnRewardedLoaded;
        rewarded.LoadFailed -= OnRewardedLoadFailed;
        rewarded.DisplayFailed -= OnRewardedDisplayFailed;
        rewarded.Displayed -= OnRewardedDisplayed;
        rewarded.Clicked -= OnRewardedClicked;
        rewarded.Hidden -= OnRewardedHidden;
        rewarded.RewardReceived -= OnRewardReceived;
        var interstitial = sdk.Interstitial;
        interstitial.Loaded -= OnInterstitialLoaded;
        interstitial.LoadFailed -= OnInterstitialLoadFailed;
        interstitial.DisplayFailed -= OnInterstitialDisplayFailed;
        interstitial.Hidden -= OnInterstitialHidden;
        interstitial.Displayed -= OnInterstitialDisplayed;
        interstitial.Clicked -= OnInterstitialClicked;
        sdk.Banner.Clicked -= OnBannerClicked;
        sdk.Banner.LoadFailed -= OnBannerLoadFailed;
    }
}
