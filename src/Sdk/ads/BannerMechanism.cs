using System.Collections;
using System.Globalization;
using Halvern.CrossPromo;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Keeps the game's banner on screen while the game wants one. It alternates between the provider's banner and a promo
/// banner of the cross-promotion service ("ZodaBannerInterval": every Nth banner is a promo one), refreshes the banner
/// after "BannerRefreshTime" seconds, hides it while a full-screen ad is on screen and brings it back afterwards when
/// the game still wants it, and queues a request that arrives before the provider exists.
/// </summary>
public class BannerMechanism : MonoBehaviour
{
    /// <summary>Remote parameter: seconds a banner stays before the next one is requested.</summary>
    public const string RefreshTimeKey = "BannerRefreshTime";
    /// <summary>Remote parameter: every how many banner refreshes a promo banner is shown.</summary>
    public const string IntervalKey = "ZodaBannerInterval";

    /// <summary>Refresh period in seconds when remote configuration gives none (or 0).</summary>
    public const float DefaultRefreshTime = 20f;

    /// <summary>
    /// The shortest refresh period in seconds: a remote value below it (but above 0) is raised to it, so that the
    /// banner is not rebuilt every few frames.
    /// </summary>
    public const float MinimumRefreshTime = 2f;

    private static BannerMechanism? instance;

    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private int interval;
    private float timer;
    private float refreshTimer;
    private bool timerRunning;
    private float zodaBannerTime;
    private bool zodaOnScreen;
    private bool interstitialOnScreen;
    private bool bannerQueued;
    private IAdsProvider? adsProvider;
    private IAd? currentlyDisplayedCrossPromoBanner;
    private Action? shownHandlersOnPromoBanner;
    private string? clampedRefreshText;

    /// <summary>The running banner mechanism, or null.</summary>
    public static BannerMechanism? Instance => instance;

    /// <summary>A banner (provider or promo) is considered on screen.</summary>
    public static bool BannerOnScreen => instance is not null && instance.bannerOnScreen;

    /// <summary>A promo banner appeared (the provider reports its own banner with its BannerShowEvent).</summary>
    public event Action? BannerShown;

    /// <summary>Second name of <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    /// <summary>The game wants a banner.</summary>
    public bool BannerShouldBeShowed => bannerShouldBeShowed;

    /// <summary>Banners shown so far.</summary>
    public int Count => count;

    /// <summary>The promo banner interval read from remote configuration.</summary>
    public int Interval => interval;

    /// <summary>Seconds until the next banner refresh.</summary>
    public float RefreshTimer => refreshTimer;

    /// <summary>True while the refresh timer counts down.</summary>
    public bool TimerRunning => timerRunning;

    /// <summary>The current banner is the promo banner.</summary>
    public bool ZodaOnScreen => zodaOnScreen;

    /// <summary>True while a full-screen ad covers the game (the banner waits).</summary>
    public bool InterstitialOnScreen => interstitialOnScreen;

    /// <summary>True when a banner show waits for the full-screen ad to close.</summary>
    public bool BannerQueued => bannerQueued;

    /// <summary>True while a promo banner is on screen.</summary>
    public bool HasCrossPromoBanner => currentlyDisplayedCrossPromoBanner is not null;

    /// <summary>The provider whose banner is shown; set by the facade at ad start-up.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            if (value is not null) value.BannerShowEvent += CatchBanner;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        instance = this;
        MXSDK.InterstitialCloseEvent += AfterFullscreenAd;
        MXSDK.InterstitialFailEvent += AfterFullscreenAd;
        MXSDK.VideoCancelEvent += AfterFullscreenAd;
        MXSDK.VideoFailEvent += AfterFullscreenAd;
        MXSDK.VideoSuccessEvent += AfterFullscreenAd;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (timerRunning && Time.realtimeSinceStartup - timer > refreshTimer) ReloadBanners();
    }

    /// <summary>Shows the banner now, or once the full-screen ad on screen has closed; a promo banner on its turn.</summary>
    public void ShowBanner()
    {
        if (!MXSDK.InitializationComplete || bannerOnScreen || interstitialOnScreen) return;
        HideBanner(true);
        bannerShouldBeShowed = true;

        ReadRefreshTime();
        timerRunning = true;
        timer = Time.realtimeSinceStartup;
        ReadInterval();

        if (interval > 0 && count % interval == 0)
        {
            zodaOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= CrossPromoAds.GetAd(AdUnit.Banner);
            if (currentlyDisplayedCrossPromoBanner is { } promo)
            {
                shownHandlersOnPromoBanner = BannerShown;
                if (shownHandlersOnPromoBanner is not null) promo.Shown += shownHandlersOnPromoBanner;
                try
                {
                    promo.Show();
                }
                catch (InvalidOperationException e)
                {
                    // The platform disposed of this banner (another one replaced it): ask for a fresh one next time.
                    Debug.LogWarning("BannerMechanism: the promo banner can no longer be shown: " + e.Message);
                    if (shownHandlersOnPromoBanner is not null) promo.Shown -= shownHandlersOnPromoBanner;
                    shownHandlersOnPromoBanner = null;
                    currentlyDisplayedCrossPromoBanner = null;
                    zodaBannerTime = 0f;
                }
            }
            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }

        if (adsProvider is not null)
        {
            adsProvider.ShowBanner();
            bannerOnScreen = true;
            count++;
        }
        else if (!bannerQueued)
        {
            bannerQueued = true;
            StartCoroutine(QueueRoutine());
        }
    }

    /// <param name="userAction">The game hides the banner: it no longer wants one (a full-screen ad or a refresh keeps the wish).</param>
    public void HideBanner(bool userAction)
    {
        float now = Time.realtimeSinceStartup;
        if (zodaOnScreen) zodaBannerTime += now - timer;
        if (userAction) bannerShouldBeShowed = false;
        zodaOnScreen = false;
        bannerOnScreen = false;
        timerRunning = false;

        var promo = currentlyDisplayedCrossPromoBanner;
        if (promo is not null && shownHandlersOnPromoBanner is not null) promo.Shown -= shownHandlersOnPromoBanner;
        shownHandlersOnPromoBanner = null;
        if (zodaBannerTime > refreshTimer)
        {
            // The promo banner has had its time on screen: a fresh one is asked for at the next promo turn.
            currentlyDisplayedCrossPromoBanner = null;
            zodaBannerTime = 0f;
            promo?.Destroy();
        }
        else
        {
            promo?.Hide();
        }

        adsProvider?.HideBanner();
    }

    /// <summary>A full-screen ad is coming: the banner leaves the screen, the wish to see one stays.</summary>
    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(false);
    }

    /// <summary>The full-screen ad is over: the banner comes back if the game still wants it.</summary>
    public void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    /// <summary>Removes a provider banner that the provider put up by itself while the promo banner is shown.</summary>
    public void CatchBanner()
    {
        if (zodaOnScreen && adsProvider is not null) adsProvider.HideBanner();
    }

    /// <summary>The refresh: the banner is taken down and shown again, which may switch between provider and promo.</summary>
    public void ReloadBanners()
    {
        if (interval == 0) return;
        HideBanner(false);
        ShowBanner();
    }

    private void ReadRefreshTime()
    {
        var text = FirebaseRemoteConfig.GetValueForKey(RefreshTimeKey) ?? string.Empty;
        if (text.Length == 0)
        {
            refreshTimer = DefaultRefreshTime;
        }
        else if (SdkNumbers.TryParseDecimal(text, out var seconds))
        {
            refreshTimer = seconds;
        }
        else
        {
            Debug.LogWarning("zoda banner time refresh parse error: " + ParseError(() => float.Parse(text, NumberStyles.Float, CultureInfo.CurrentCulture)));
        }
        // A period of 0 or less would take the banner down and up again every frame.
        if (!(refreshTimer > 0f)) refreshTimer = DefaultRefreshTime;
        if (refreshTimer < MinimumRefreshTime)
        {
            // Read at every show: the line is written once for each value that is raised.
            if (!string.Equals(clampedRefreshText, text, StringComparison.Ordinal))
            {
                clampedRefreshText = text;
                Debug.LogWarning(string.Format(CultureInfo.InvariantCulture,
                    "zoda banner refresh time {0} s is below the floor of {1} s; {1} s is used.", refreshTimer, MinimumRefreshTime));
            }
            refreshTimer = MinimumRefreshTime;
        }
    }

    private void ReadInterval()
    {
        var text = FirebaseRemoteConfig.GetValueForKey(IntervalKey) ?? string.Empty;
        if (text.Length == 0)
        {
            interval = 0;
            return;
        }
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed))
        {
            interval = parsed;
            return;
        }
        Debug.LogWarning("zoda banner interval parse error: " + ParseError(() => int.Parse(text, NumberStyles.Integer, CultureInfo.CurrentCulture)));
        interval = 0;
    }

    private static string ParseError(Action parse)
    {
        try
        {
            parse();
            return "the value is out of range";
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return e.Message;
        }
    }

    private IEnumerator QueueRoutine()
    {
        while (adsProvider is null) yield return new WaitForSecondsRealtime(1f);
        bannerQueued = false;
        // The game may have hidden the banner while it waited for the provider.
        if (bannerShouldBeShowed && !interstitialOnScreen) adsProvider.ShowBanner();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        MXSDK.InterstitialCloseEvent -= AfterFullscreenAd;
        MXSDK.InterstitialFailEvent -= AfterFullscreenAd;
        MXSDK.VideoCancelEvent -= AfterFullscreenAd;
        MXSDK.VideoFailEvent -= AfterFullscreenAd;
        MXSDK.VideoSuccessEvent -= AfterFullscreenAd;
        AdsProvider = null;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Forgets the instance (a new engine run in the same process).</summary>
    internal static void ResetState() => instance = null;
}
