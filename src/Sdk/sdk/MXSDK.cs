using System.Collections;
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The single entry point of the publisher SDK. The game calls its static operations and subscribes to its static
/// events; the one facade component, on the scene object "MXSDK" that survives scene changes, reads the local
/// configuration, creates the ad mechanisms and the auxiliary components as its children and advances a start-up
/// sequence driven by the user's consent answers: attribution, remote configuration, the social SDK and finally the
/// ads provider. Everything runs on the main thread; subscribing to the events is safe from any thread.
/// </summary>
public sealed class MXSDK : MonoBehaviour
{
    /// <summary>Preference key that is set once the first session has started; absent on a first install.</summary>
    public const string FirstSessionKey = "MXSDK_FIRST_SESSION";
    /// <summary>Preference key of the no-ads flag (1: interstitials and banners are switched off, rewarded videos stay).</summary>
    public const string NoAdsKey = "MXSDK_NO_ADS";
    /// <summary>Name of the facade's scene object, which survives scene loads and parents every SDK component.</summary>
    public const string ObjectName = "MXSDK";

    /// <summary>Seconds of the first-session deep-link wait when the configuration gives none.</summary>
    public const float DefaultDeeplinkWaitTime = 6f;

#pragma warning disable IDE1006 // the SDK's own name for the constant, kept letter for letter
    private const string providerTag = "AL";
#pragma warning restore IDE1006

    private static MXSDK? instance;
    private static bool wasDestroyed;
    private static bool initializationComplete;

    // A destroyed facade stays destroyed for the rest of its engine run. Once the framework's registry has also shut
    // down, a new engine run (a test host, the editor's next play) starts the facade again from a clean state.
    private static bool registryStopped;
    private static EngineRuntime? destroyedIn;
    private static ISdkServiceRegistry? watchedRegistry;

    /// <summary>The ads provider component to create (the mediation provider).</summary>
    private static Type? mediationProvider = typeof(AppLovinProvider);

    // Instance state, in the order of the start-up sequence.
    private bool isPaused;
    private IReadOnlyDictionary<string, string>? configuration;
    private IAdsProvider? adsProvider;
    private AppsFlyerProvider? appsFlyer;
    private AnalyticsTracker? analyticsTracker;
    private WhitelistMechanism? whitelistMechanism;
    private DeviceRegionMechanism? deviceRegionMechanism;
    private bool isFirstSession;
    private bool noAds;
    /// <summary>Ad and attribution start-up would also wait for the advertising-identifier answer (never on this platform).</summary>
    private readonly bool shouldWaitForAttPopup = false;
    private bool adsInitialized;
    private bool fConsent;
    private InterstitialMechanism? interstitialMechanism;
    private RewardedMechanism? rewardedMechanism;
    private bool isFbCcpaSet;
    private bool reviewPopupShowed;
    private bool isFbInitStarted;

    private IConsentService? subscribedConsentService;
    private bool subscribedToRegistry;
    private bool backFromBackgroundFetchSubscribed;
    private bool missingKeysReported;

    // ---- Events (multicast; subscribe and unsubscribe are lock-free, raised on the main thread) ----

    /// <summary>A rewarded video, of any placement, ended with the reward due.</summary>
    public static event Action? VideoSuccessEvent;

    /// <summary>A rewarded video was asked for but not shown (none ready, or the display failed).</summary>
    public static event Action? VideoFailEvent;

    /// <summary>A rewarded video closed before the reward was earned.</summary>
    public static event Action? VideoCancelEvent;

    /// <summary>A rewarded video appeared on screen.</summary>
    public static event Action? VideoDisplayEvent;

    /// <summary>The player tapped a shown rewarded video.</summary>
    public static event Action? VideoClickEvent;

    /// <summary>An interstitial, of any placement, was closed.</summary>
    public static event Action? InterstitialCloseEvent;

    /// <summary>An interstitial appeared on screen.</summary>
    public static event Action? InterstitialDisplayEvent;

    /// <summary>The player tapped a shown interstitial.</summary>
    public static event Action? InterstitialClickEvent;

    /// <summary>An interstitial that was to be shown failed to display.</summary>
    public static event Action? InterstitialFailEvent;

    /// <summary>Ad start-up has begun (the provider is being created).</summary>
    public static event Action? InitializationStartEvent;

    /// <summary>The banner appeared on screen.</summary>
    public static event Action? BannerDisplayEvent;

    /// <summary>The application came back from the background.</summary>
    public static event Action? BackFromBackgroundEvent;

    /// <summary>The social SDK finished its initialisation.</summary>
    public static event Action? FbInitComplete;

    // ---- The facade ----

    /// <summary>The running facade, started on first use; null once it has been destroyed.</summary>
    public static MXSDK? Instance
    {
        get
        {
            if (IsGone) return null;
            if (instance is null) StartMXSDK();
            return instance;
        }
    }

    /// <summary>Ad start-up has begun.</summary>
    public static bool InitializationComplete => initializationComplete;

    /// <summary>True in the first session after installation (read from <see cref="FirstSessionKey"/> at start).</summary>
    public bool IsFirstSession => isFirstSession;

    /// <summary>True when the player bought no-ads: interstitials and banners are not shown.</summary>
    public bool NoAds => noAds;

    /// <summary>The ads provider handed to the mechanisms, or null before ad start-up.</summary>
    public IAdsProvider? AdsProvider => adsProvider;

    /// <summary>The attribution component, or null until the analytics consent is answered.</summary>
    public AppsFlyerProvider? AppsFlyer => appsFlyer;

    /// <summary>The component that reports ad requests, fills and displays to analytics.</summary>
    public AnalyticsTracker? AnalyticsTracker => analyticsTracker;

    /// <summary>The interstitial mechanism (pacing, promo turns, provider fallback).</summary>
    public InterstitialMechanism? InterstitialMechanism => interstitialMechanism;

    /// <summary>The rewarded mechanism (promo turns, provider fallback).</summary>
    public RewardedMechanism? RewardedMechanism => rewardedMechanism;

    /// <summary>The push-messaging service of the framework, or null when it is not installed.</summary>
    public IPushMessagingService? FirebaseMessaging
    {
        get => SdkServices.Get<IPushMessagingService>();
        set { }
    }

    /// <summary>The crash-reporting service of the framework, or null when it is not installed.</summary>
    public ICrashReportingService? FirebaseCrashlytics
    {
        get => SdkServices.Get<ICrashReportingService>();
        set { }
    }

    /// <summary>The consent service of the framework, or null when it is not installed.</summary>
    public IConsentService? consentService => SdkServices.Get<IConsentService>();

    /// <summary>Starts the facade: local configuration, mechanisms, session flags, then the consent-driven start-up.</summary>
    public static void StartMXSDK()
    {
        if (IsGone || !Application.isPlaying || instance is not null) return;
        WatchRegistryShutdown();

        var root = new GameObject(ObjectName);
        var sdk = root.AddComponent<MXSDK>();
        instance = sdk;
        DontDestroyOnLoad(root);

        sdk.configuration = LocalConfiguration.Load();

        if (GetLocalParameter("Mx_MidCore").ToUpperInvariant() == "TRUE") _ = new MidCoreConversionReporter();
        else _ = new ConversionReporter();

        sdk.interstitialMechanism = sdk.CreateChild<InterstitialMechanism>("InterstitialMechanism");
        sdk.interstitialMechanism.Initialize();
        sdk.rewardedMechanism = sdk.CreateChild<RewardedMechanism>("RewardedMechanism");
        sdk.rewardedMechanism.Initialize();
        // The mechanisms serve promo ads before the provider exists: their results are relayed from now on.
        sdk.SubscribeMechanismEvents();

        sdk.CreateChild<FirebaseManager>("FirebaseManager");
        FirebaseBinding.RequestAppInstanceId();

        if (PlayerPrefs.GetInt(FirstSessionKey, 1) == 1)
        {
            sdk.isFirstSession = true;
            PlayerPrefs.SetInt(FirstSessionKey, 0);
        }
        if (PlayerPrefs.GetInt(NoAdsKey, 0) == 1) sdk.noAds = true;

        sdk.SubscribeToConsent();

        sdk.whitelistMechanism = sdk.CreateChild<WhitelistMechanism>("WhitelistMechanism");
        WhitelistMechanism.instance = sdk.whitelistMechanism;
        sdk.deviceRegionMechanism = sdk.CreateChild<DeviceRegionMechanism>("DeviceRegionMechanism");
        sdk.analyticsTracker = sdk.CreateChild<AnalyticsTracker>("AnalyticsTracker");

        sdk.CheckAndInitProviders();

        var registry = SdkServices.Registry;
        registry.InitializationSucceeded += sdk.OnCoreInitializationSucceeded;
        registry.WillDeinitialize += sdk.OnCoreWillDeinitialize;
        sdk.subscribedToRegistry = true;

        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += sdk.OnTesterConfigFetched;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += sdk.OnTesterConfigFetchFailed;
    }

    // ---- Game-facing operations ----

    /// <summary>Whether <see cref="ShowInterstitial"/> would show an ad for the placement now (a provider ad or a promo one); false before start-up or after the facade is destroyed.</summary>
    public static bool IsInterstitialReady(string placement)
    {
        var sdk = Usable();
        return sdk?.interstitialMechanism is { } mechanism && mechanism.IsInterstitialReady(placement);
    }

    /// <summary>Whether <see cref="ShowRewarded"/> would show a video for the placement now; false before start-up or after the facade is destroyed.</summary>
    public static bool IsRewardedReady(string placement)
    {
        var sdk = Usable();
        return sdk?.rewardedMechanism is { } mechanism && mechanism.IsRewardedReady(placement);
    }

    /// <summary>True while a rewarded video is on screen.</summary>
    public static bool IsRewardedShowed()
    {
        var sdk = Usable();
        return sdk?.rewardedMechanism is { } mechanism && mechanism.IsRewardedShowed();
    }

    /// <summary>Returns at once; the game goes on without waiting for the ad. Ignored while ads are switched off.</summary>
    public static void ShowInterstitial(string placement)
    {
        var sdk = Usable();
        if (sdk is null || sdk.noAds || sdk.interstitialMechanism is not { } mechanism) return;
        if (mechanism.IsInterstitialReady(placement)) FindBannerMechanism()?.FullscreenAdShowed();
        mechanism.ShowInterstitial(placement);
    }

    /// <summary>Returns at once; a video watched to the end is reported later by <see cref="VideoSuccessEvent"/>.</summary>
    public static void ShowRewarded(string placement)
    {
        var sdk = Usable();
        if (sdk?.rewardedMechanism is not { } mechanism) return;
        if (mechanism.IsRewardedReady(placement)) FindBannerMechanism()?.FullscreenAdShowed();
        mechanism.ShowRewarded(placement);
    }

    /// <summary>Shows the banner at the bottom of the screen (ignored while ads are switched off); it steps aside for full-screen ads.</summary>
    public static void ShowBanner()
    {
        var sdk = Usable();
        if (sdk is null || sdk.noAds) return;
        FindBannerMechanism()?.ShowBanner();
    }

    /// <summary>Hides the banner until the next <see cref="ShowBanner"/> (ignored while ads are switched off).</summary>
    public static void HideBanner()
    {
        var sdk = Usable();
        if (sdk is null || sdk.noAds) return;
        FindBannerMechanism()?.HideBanner(true);
    }

    /// <summary>Asks the provider to load an interstitial; only needed when the configuration turns automatic caching off.</summary>
    public static void StartCachingInterstitial()
    {
        var sdk = Usable();
        if (sdk is null || sdk.noAds) return;
        sdk.adsProvider?.StartCachingInterstitial();
    }

    /// <summary>Switches ads off for this run, and for every later run when <paramref name="pernament"/> is true.</summary>
    public static void DisableAds(bool pernament)
    {
        if (pernament) PlayerPrefs.SetInt(NoAdsKey, 1);
        var sdk = Instance;
        if (sdk is null) return;
        // A banner already on screen goes too: once ads are off, the game's own hide request is ignored.
        if (!sdk.noAds) FindBannerMechanism()?.HideBanner(true);
        sdk.noAds = true;
    }

    /// <summary>The local configuration's text for <paramref name="key"/>, or "".</summary>
    public static string GetLocalParameter(string key)
    {
        if (key is null) return string.Empty;
        var sdk = Instance;
        if (sdk?.configuration is null) return string.Empty;
        return sdk.configuration.TryGetValue(key, out var value) ? value : string.Empty;
    }

    /// <summary>The fetched remote value for <paramref name="key"/>, or "".</summary>
    public static string GetRemoteParameter(string key) => FirebaseRemoteConfig.GetValueForKey(key) ?? string.Empty;

    /// <summary>The remote value when it is not empty, else the local one.</summary>
    public static string GetParameter(string key)
    {
        var remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    /// <summary>The configured application identifier, or "" (meant to be called after start-up).</summary>
    public static string GetAppId()
    {
        var sdk = instance;
        if (IsGone || sdk?.configuration is null) return string.Empty;
        return sdk.configuration.TryGetValue("appId", out var value) ? value : string.Empty;
    }

    /// <summary>The device's two-letter country code.</summary>
    public static string GetDeviceRegion()
        => Instance?.deviceRegionMechanism is { } mechanism ? mechanism.GetDeviceLocalization() : DeviceRegionMechanism.ConvertISO3ToISO2(null);

    /// <summary>In review mode, asks once for the advertising-identifier consent (unless remote configuration forbids it).</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        var sdk = Instance;
        if (sdk is null || !reviewMode || sdk.reviewPopupShowed) return;
        if (GetParameter("MXSDK_SHOW_IDFA_POPUP").ToUpperInvariant() == "FALSE") return;
        sdk.reviewPopupShowed = true;
        _ = sdk.ShowIdentifierPrompt();
    }

    /// <summary>Asks for the privacy-policy and analytics consents together; faults when the consent view reports an error.</summary>
    public static async Task ShowConsent()
    {
        var service = SdkServices.Get<IConsentService>()
                      ?? throw new InvalidOperationException("The consent service is not installed.");
        var result = await service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics).ConfigureAwait(true);
        if (!result.IsSuccess) throw new InvalidOperationException(result.Error);
    }

    /// <summary>Push registration is done by the push-messaging service on this platform.</summary>
    public static void RegisterNotification() { }

    /// <summary>Sends an analytics event without parameters.</summary>
    public static void SendEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        FirebaseBinding.LogEvent(name);
    }

    /// <summary>Sends an analytics event with its parameters (texts and numbers).</summary>
    public static void SendEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        FirebaseBinding.LogEvent(name, parameters.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
    }

    /// <summary>Sets an analytics user property; a null value is sent as empty text.</summary>
    public static void SetProperty(string propertyName, string propertyValue)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        FirebaseBinding.SetProperty(propertyName, propertyValue ?? string.Empty);
    }

    /// <summary>Reports a rewarded video that could not be offered (only when the device is online).</summary>
    public static void TrackNoRewardedVideo(string placement)
    {
        if (IsGone) return;
        var sdk = instance;
        if (sdk?.analyticsTracker is not { } tracker) return;
        sdk.StartCoroutine(tracker.TrackAdFailRoutine(AdType.rewarded, placement));
    }

    /// <summary>Attaches a key and value to the crash reports that follow.</summary>
    public static void CrashlyticsSetCustomKey(string key, string value) => Crashlytics()?.SetCustomKey(key, value);

    /// <summary>Attaches a key and value to the crash reports that follow.</summary>
    public static void CrashlyticsSetCustomKey(string key, int value) => Crashlytics()?.SetCustomKey(key, value);

    /// <summary>Attaches a key and value to the crash reports that follow.</summary>
    public static void CrashlyticsSetCustomKey(string key, float value) => Crashlytics()?.SetCustomKey(key, value);

    /// <summary>Attaches a key and value to the crash reports that follow.</summary>
    public static void CrashlyticsSetCustomKey(string key, bool value) => Crashlytics()?.SetCustomKey(key, value);

    /// <summary>Adds a line to the log that goes with the next crash report.</summary>
    public static void CrashlyticsLogMessage(string message) => Crashlytics()?.LogMessage(message);

    /// <summary>Names the user in the crash reports that follow.</summary>
    public static void CrashlyticsSetUserId(string identifier) => Crashlytics()?.SetUserId(identifier);

    /// <summary>Records a caught exception as a non-fatal crash report.</summary>
    public static void CrashlyticsLogException(Exception ex) => Crashlytics()?.LogException(ex);

    /// <summary>Switches crash-report collection on or off (for example after a consent change).</summary>
    public static void SetCrashlyticsCollectionEnabled(bool enabled) => Crashlytics()?.SetCrashlyticsCollectionEnabled(enabled);

    /// <summary>Opens the system's Wi-Fi settings.</summary>
    public static void ShowWifiSettings()
    {
        var activity = SdkPlatform.HostActivity;
        if (activity is null) return;
        try
        {
            activity.StartActivity("android.settings.WIFI_SETTINGS");
        }
        catch (Exception e)
        {
            Debug.LogWarning("MXSDK: the Wi-Fi settings could not be opened: " + e.Message);
        }
    }

    // ---- Start-up sequence ----

    /// <summary>Advances start-up as far as the consent answers allow; every step runs at most once.</summary>
    public void CheckAndInitProviders()
    {
        if (IsDestroyed) return;
        var consent = consentService;
        var analytics = Status(consent, ConsentType.Analytics);
        var privacyPolicy = Status(consent, ConsentType.PrivacyPolicy);
        var advertisingIdentifier = Status(consent, ConsentType.AdvertisingIdentifier);
        bool identifierGateOpen = !shouldWaitForAttPopup || advertisingIdentifier != ConsentStatus.Unknown;

        // 1. Attribution.
        if (analytics != ConsentStatus.Unknown && appsFlyer is null && identifierGateOpen)
        {
            ReportMissingRequiredKeys();
            appsFlyer = CreateChild<AppsFlyerProvider>("AppsFlyerProvider");
            appsFlyer.Initialize(Config("AppsFlyer_appId"), Config("AppsFlyer_devKey"));
        }

        // 2. Banner.
        if (GameObject.Find("BannerMechanism") is null)
        {
            var banner = CreateChild<BannerMechanism>("BannerMechanism");
            banner.BannerShown += RaiseBannerDisplay;
        }

        // 3. Analytics consent, once.
        if (!fConsent && analytics != ConsentStatus.Unknown)
        {
            bool granted = analytics == ConsentStatus.Granted;
            FirebaseBinding.SetConsent(granted);
            SetCrashlyticsCollectionEnabled(granted);
            InitRemoteConfig();
            fConsent = true;
        }

        // 4. Ads.
        if (!adsInitialized && appsFlyer is not null && identifierGateOpen)
        {
            if (Application.isEditor)
            {
                initializationComplete = true;
                adsInitialized = true;
                SdkEvents.Raise(InitializationStartEvent);
            }
            else if (Config("initialize_after_remote_config") == "TRUE" && !FirebaseRemoteConfig.firebaseConfigFetched)
            {
                FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += WaitForFetchConfig;
                FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += WaitForFetchConfig;
            }
            else
            {
                StartCoroutine(WaitBeforeInitAdsProvider());
            }
        }

        // 5. Social SDK initialisation.
        var social = SdkPlatform.Social;
        if (!isFbInitStarted && social is not null && !social.IsInitialized)
        {
            isFbInitStarted = true;
            var facebookAppId = Config("Facebook_appId");
            if (facebookAppId.Length == 0)
            {
                Debug.LogError("MXSDK: local configuration lacks 'Facebook_appId'; the social SDK is not started.");
            }
            else
            {
                try
                {
                    social.Init(facebookAppId, "en_US", OnFbInitComplete);
                }
                catch (Exception e)
                {
                    Debug.LogWarning("MXSDK: the social SDK failed to start: " + e.Message);
                }
            }
        }

        // 6. Social SDK privacy options.
        if (social is not null && social.IsInitialized)
        {
            try
            {
                if (!isFbCcpaSet && privacyPolicy == ConsentStatus.Granted)
                {
                    social.SetDataProcessingOptions(Array.Empty<string>());
                    isFbCcpaSet = true;
                }
                if (advertisingIdentifier == ConsentStatus.Granted) social.SetAdvertiserTrackingEnabled(true);
                else if (advertisingIdentifier == ConsentStatus.Denied) social.SetAdvertiserTrackingEnabled(false);
            }
            catch (Exception e)
            {
                Debug.LogWarning("MXSDK: the social SDK's privacy options could not be set: " + e.Message);
            }
        }

        // 7. The one-time tablet check.
        analyticsTracker?.TrackNoTablet();
    }

    /// <summary>Waits before ad start-up: one frame, the first-session deep-link wait, then the attribution data when asked to.</summary>
    public IEnumerator WaitBeforeInitAdsProvider()
    {
        adsInitialized = true;
        yield return new WaitForEndOfFrame();
        if (ShouldWaitBeforeIS(out var waitTime)) yield return new WaitForSecondsRealtime(waitTime);
        if (GetLocalParameter("wait_for_deeplink") == "TRUE" && appsFlyer is not null && !appsFlyer.HasConversionData)
        {
            appsFlyer.ReceivedConversionData += InitAds;
            yield break;
        }
        InitAds();
    }

    /// <summary>True, with the seconds to wait, in the first session of a build that waits for deep links.</summary>
    public bool ShouldWaitBeforeIS(out float waitTime)
    {
        waitTime = DefaultDeeplinkWaitTime;
        if (!isFirstSession || Config("wait_for_deeplink") != "TRUE") return false;
        string? text = null;
        if (configuration!.TryGetValue("deeplink_wait_time", out var first)) text = first;
        else if (configuration.TryGetValue("deepling_wait_time", out var second)) text = second;
        if (text is not null && SdkNumbers.TryParseDecimal(text, out var parsed) && parsed >= 0f) waitTime = parsed;
        return true;
    }

    /// <summary>Creates the ads provider and hands it to the mechanisms; runs at most once per process.</summary>
    public void InitAds()
    {
        if (appsFlyer is not null) appsFlyer.ReceivedConversionData -= InitAds;
        var consent = consentService;
        if (consent is null || initializationComplete) return;

        initializationComplete = true;
        SdkEvents.Raise(InitializationStartEvent);

        bool manualCaching = Config("manual_interstitial_caching") == "TRUE";
        adsProvider = CreateProvider();
        if (adsProvider is null)
        {
            Debug.Log("MXSDK: ad start-up: no ads provider in this build; ads stay off.");
            return;
        }
        Debug.Log("MXSDK: ad start-up with " + adsProvider.GetType().Name);

        adsProvider.SetConsent(consent.GetConsentStatus(ConsentType.PrivacyPolicy) == ConsentStatus.Granted);
        adsProvider.BannerShowEvent += RaiseBannerDisplay;
        try
        {
            SdkPlatform.Attribution?.SetAdditionalData(new Dictionary<string, string> { ["mediation"] = providerTag });
        }
        catch (Exception e)
        {
            Debug.LogWarning("MXSDK: the mediation tag could not be reported: " + e.Message);
        }
        adsProvider.Initialize(!manualCaching);

        var banner = FindBannerMechanism();
        if (banner is not null) banner.AdsProvider = adsProvider;
        if (interstitialMechanism is not null) interstitialMechanism.AdsProvider = adsProvider;
        if (rewardedMechanism is not null) rewardedMechanism.AdsProvider = adsProvider;
    }

    private IAdsProvider? CreateProvider()
    {
        if (AndroidUtils.GetCurrentStorefront() == AndroidUtils.Storefront.HuaweiAppGallery) return new HuaweiAdsService();
        if (mediationProvider is null || !typeof(Component).IsAssignableFrom(mediationProvider)) return null;
        var child = new GameObject(mediationProvider.Name);
        child.transform.SetParent(transform, false);
        return child.AddComponent(mediationProvider) as IAdsProvider;
    }

    /// <summary>The relay of the mechanisms' results to the game and to analytics (the provider's banner event is added in <see cref="InitAds"/>).</summary>
    private void SubscribeMechanismEvents()
    {
        if (interstitialMechanism is { } interstitial)
        {
            interstitial.InterstitialCloseEvent += RaiseInterstitialClose;
            interstitial.InterstitialDisplayEvent += OnInterstitialDisplay;
            interstitial.InterstitialClickEvent += RaiseInterstitialClick;
            interstitial.InterstitialFailEvent += RaiseInterstitialFail;
        }
        if (rewardedMechanism is { } rewarded)
        {
            rewarded.VideoCachedSuccessfulEvent += OnVideoCached;
            rewarded.VideoCanceledEvent += OnVideoCanceled;
            rewarded.VideoClickEvent += RaiseVideoClick;
            rewarded.VideoSuccessEvent += RaiseVideoSuccess;
            rewarded.VideoFailEvent += OnVideoFail;
            rewarded.VideoDisplayEvent += OnVideoDisplay;
        }
    }

    private void WaitForFetchConfig()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        if (IsDestroyed) return;
        StartCoroutine(WaitBeforeInitAdsProvider());
    }

    // ---- Remote configuration start ----

    private void InitRemoteConfig()
    {
        if (configuration is not null && configuration.TryGetValue("delay_for_remote_config", out var text)
            && SdkNumbers.TryParseDecimal(text, out var delay) && delay > 0f)
        {
            StartCoroutine(StartRemoteConfigAfter(delay));
            return;
        }
        StartRemoteConfig();
    }

    private IEnumerator StartRemoteConfigAfter(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        StartRemoteConfig();
    }

    private void StartRemoteConfig()
    {
        if (FirebaseRemoteConfig.FirebaseConfigInitialized) return;
        CreateChild<FirebaseRemoteConfig>("FirebaseRemoteConfig");
        FirebaseRemoteConfig.Initialize();
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent += OnRemoteConfigInitialized;
    }

    private void OnRemoteConfigInitialized()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= OnRemoteConfigInitialized;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
        if (backFromBackgroundFetchSubscribed) return;
        backFromBackgroundFetchSubscribed = true;
        BackFromBackgroundEvent += FetchOnReturnFromBackground;
    }

    private static void FetchOnReturnFromBackground() => FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

    // ---- Consent and registry ----

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus consentStatus) => CheckAndInitProviders();

    private void OnFbInitComplete()
    {
        SdkEvents.Raise(FbInitComplete);
        CheckAndInitProviders();
    }

    private void SubscribeToConsent()
    {
        var consent = consentService;
        if (consent is null) return;
        consent.ConsentStatusChanged += OnConsentStatusChanged;
        subscribedConsentService = consent;
    }

    /// <summary>
    /// The registry (re)started: listen to its consent service, and take up statuses it already knows, which would
    /// otherwise wait for the next change (a registry that finishes after the facade started).
    /// </summary>
    private void OnCoreInitializationSucceeded()
    {
        SubscribeToConsent();
        CheckAndInitProviders();
    }

    private void OnCoreWillDeinitialize()
    {
        var consent = consentService ?? subscribedConsentService;
        if (consent is not null) consent.ConsentStatusChanged -= OnConsentStatusChanged;
    }

    private static ConsentStatus Status(IConsentService? consent, ConsentType type)
    {
        if (consent is null) return ConsentStatus.Unknown;
        try
        {
            return consent.GetConsentStatus(type);
        }
        catch (Exception e)
        {
            Debug.LogWarning("MXSDK: consent status of " + type + " could not be read: " + e.Message);
            return ConsentStatus.Unknown;
        }
    }

    // ---- Review-mode prompt and tester overlay ----

    private async Task ShowIdentifierPrompt()
    {
        try
        {
            var consent = consentService;
            if (consent is null || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
            await consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier).ConfigureAwait(true);
        }
        catch (Exception e)
        {
            Debug.LogError("Error while showing popup");
            Debug.LogException(e);
        }
    }

    private void OnTesterConfigFetched()
    {
        UnsubscribeTesterChecks();
        if (IsDestroyed || GetParameter("TESTER_GUI_ON") != "TRUE") return;
        if (transform.Find("TesterGUI") is null) CreateChild<TesterGUI>("TesterGUI");
    }

    private void OnTesterConfigFetchFailed() => UnsubscribeTesterChecks();

    private void UnsubscribeTesterChecks()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= OnTesterConfigFetched;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= OnTesterConfigFetchFailed;
    }

    // ---- Ad event relay ----

    private static void RaiseInterstitialClose() => SdkEvents.Raise(InterstitialCloseEvent);

    private void OnInterstitialDisplay(string placement)
    {
        analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
        SdkEvents.Raise(InterstitialDisplayEvent);
    }

    private static void RaiseInterstitialClick() => SdkEvents.Raise(InterstitialClickEvent);

    private static void RaiseInterstitialFail() => SdkEvents.Raise(InterstitialFailEvent);

    private void OnVideoCached() => analyticsTracker?.TrackFill(AdType.rewarded);

    private void OnVideoCanceled()
    {
        SdkEvents.Raise(VideoCancelEvent);
        analyticsTracker?.TrackFill(AdType.rewarded);
    }

    private static void RaiseVideoClick() => SdkEvents.Raise(VideoClickEvent);

    private static void RaiseVideoSuccess() => SdkEvents.Raise(VideoSuccessEvent);

    private void OnVideoFail(string placement)
    {
        if (analyticsTracker is { } tracker && !IsDestroyed) StartCoroutine(tracker.TrackAdFailRoutine(AdType.rewarded, placement));
        SdkEvents.Raise(VideoFailEvent);
    }

    private void OnVideoDisplay(string placement)
    {
        analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
        SdkEvents.Raise(VideoDisplayEvent);
    }

    private static void RaiseBannerDisplay() => SdkEvents.Raise(BannerDisplayEvent);

    // ---- Engine notifications ----

    /// <inheritdoc />
    protected override void OnApplicationPause(bool paused)
    {
        if (isPaused && !paused) SdkEvents.Raise(BackFromBackgroundEvent);
        isPaused = paused;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        wasDestroyed = true;
        destroyedIn = EngineRuntime.IsRunning ? EngineRuntime.Current : null;
        if (subscribedConsentService is not null) subscribedConsentService.ConsentStatusChanged -= OnConsentStatusChanged;
        if (subscribedToRegistry)
        {
            var registry = SdkServices.Registry;
            registry.InitializationSucceeded -= OnCoreInitializationSucceeded;
            registry.WillDeinitialize -= OnCoreWillDeinitialize;
        }
        UnsubscribeTesterChecks();
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= OnRemoteConfigInitialized;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        BackFromBackgroundEvent -= FetchOnReturnFromBackground;
    }

    // ---- Helpers ----

    private static MXSDK? Usable() => IsGone ? null : Instance;

    /// <summary>
    /// True while the facade is destroyed. A facade destroyed in an earlier engine run whose registry has shut down
    /// since it started is not: the SDK's state of that run is cleared here and the facade can start again.
    /// </summary>
    private static bool IsGone
    {
        get
        {
            if (!wasDestroyed) return false;
            if (!registryStopped || !EngineRuntime.IsRunning || ReferenceEquals(EngineRuntime.Current, destroyedIn)) return true;
            Debug.Log("MXSDK: a new run after the facade and the service registry shut down; the SDK starts from a clean state.");
            SdkRuntimeState.ResetForNewRun();
            return false;
        }
    }

    private static void WatchRegistryShutdown()
    {
        var registry = SdkServices.Registry;
        if (ReferenceEquals(registry, watchedRegistry)) return;
        if (watchedRegistry is not null) watchedRegistry.WillDeinitialize -= OnRegistryWillDeinitialize;
        registry.WillDeinitialize += OnRegistryWillDeinitialize;
        watchedRegistry = registry;
    }

    private static void OnRegistryWillDeinitialize() => registryStopped = true;

    private static ICrashReportingService? Crashlytics() => SdkServices.Get<ICrashReportingService>();

    private static BannerMechanism? FindBannerMechanism() => GameObject.Find("BannerMechanism")?.GetComponent<BannerMechanism>();

    private string Config(string key)
        => configuration is not null && configuration.TryGetValue(key, out var value) ? value : string.Empty;

    private void ReportMissingRequiredKeys()
    {
        if (missingKeysReported) return;
        missingKeysReported = true;
        foreach (var key in new[] { "AppsFlyer_appId", "AppsFlyer_devKey" })
        {
            if (Config(key).Length == 0) Debug.LogError("MXSDK: local configuration lacks '" + key + "'; attribution cannot identify the app.");
        }
    }

    private T CreateChild<T>(string objectName) where T : Component, new()
    {
        var child = new GameObject(objectName);
        child.transform.SetParent(transform, false);
        return child.AddComponent<T>();
    }

    /// <summary>
    /// Forgets the facade of an earlier run (destroyed, its registry shut down). The handlers on the static events stay:
    /// the components of the earlier run removed theirs when they were destroyed, and those of the new run may already
    /// be subscribed.
    /// </summary>
    internal static void ResetRunState()
    {
        instance = null;
        wasDestroyed = false;
        initializationComplete = false;
        registryStopped = false;
        destroyedIn = null;
        if (watchedRegistry is not null) watchedRegistry.WillDeinitialize -= OnRegistryWillDeinitialize;
        watchedRegistry = null;
    }

    /// <summary>Back to the state of a fresh process (a new engine run in the same process).</summary>
    internal static void ResetState()
    {
        ResetRunState();
        mediationProvider = typeof(AppLovinProvider);
        VideoSuccessEvent = null;
        VideoFailEvent = null;
        VideoCancelEvent = null;
        VideoDisplayEvent = null;
        VideoClickEvent = null;
        InterstitialCloseEvent = null;
        InterstitialDisplayEvent = null;
        InterstitialClickEvent = null;
        InterstitialFailEvent = null;
        InitializationStartEvent = null;
        BannerDisplayEvent = null;
        BackFromBackgroundEvent = null;
        FbInitComplete = null;
    }

    /// <summary>Tests choose the ads provider component to create.</summary>
    internal static void UseMediationProvider(Type? providerType) => mediationProvider = providerType;
}
