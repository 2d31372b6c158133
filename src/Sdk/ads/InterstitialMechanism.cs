using System.Collections;
using System.Globalization;
using Halvern.CrossPromo;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Serves the game's interstitial requests from the ads provider or from a promo interstitial of the cross-promotion
/// service, and merges the events of both into the interstitial events the facade relays. A promo interstitial is
/// shown as every Nth interstitial ("ZodaInterstitialInterval" greater than 0) and as the fallback when the provider has
/// nothing ready (interval 0 or more). Failures and promo closes are raised at the end of the frame, never inside the
/// call that caused them.
/// </summary>
public class InterstitialMechanism : MonoBehaviour
{
    /// <summary>Remote parameter: every how many interstitial displays a promo ad is shown instead of the provider's.</summary>
    public const string IntervalKey = "ZodaInterstitialInterval";

    private int normalAdsCounter;
    private int cpInterstitialInterval = -1;
    private IAd? cpInterstitial;
    private string lastPlacement = string.Empty;
    private bool showBannerAgain;
    private IAdsProvider? adsProvider;
    private bool initialized;

    /// <summary>A shown interstitial was closed.</summary>
    public event Action? InterstitialCloseEvent;

    /// <summary>An interstitial appeared (argument: the placement).</summary>
    public event Action<string>? InterstitialDisplayEvent;

    /// <summary>The player tapped the interstitial.</summary>
    public event Action? InterstitialClickEvent;

    /// <summary>An interstitial that was to be shown failed to display.</summary>
    public event Action? InterstitialFailEvent;

    /// <summary>The provider; accepted once, later assignments are ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.EndOfAdEvent += OnInterstitialClose;
            value.InterstitialClickedEvent += OnInterstitialClick;
            value.InterstitialDisplayEvent += OnInterstitialDisplay;
            value.AdFailEvent += OnInterstitialFail;
        }
    }

    /// <summary>The placement of the last show request.</summary>
    public string LastPlacement => lastPlacement;

    /// <summary>The promo share: -1 never, 0 fallback only, N also every Nth interstitial.</summary>
    public int CpInterstitialInterval => cpInterstitialInterval;

    /// <summary>Provider interstitials started since the last promo interstitial.</summary>
    public int NormalAdsCounter => normalAdsCounter;

    /// <summary>True while a promo interstitial is held for showing.</summary>
    public bool HasCpInterstitial => cpInterstitial is not null;

    /// <summary>Reads the promo share now and again after every successful remote-configuration fetch.</summary>
    public void Initialize()
    {
        GetConfiguration();
        if (initialized) return;
        initialized = true;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += GetConfiguration;
    }

    /// <summary>Asks the provider to load an interstitial.</summary>
    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    /// <summary>True when the provider or a promo interstitial can show now (the query may load a promo interstitial).</summary>
    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider is not null && adsProvider.IsInterstitialReady(placement)) return true;
        if (cpInterstitial is not null) return true;
        LoadCpInterstitial();
        return cpInterstitial is not null;
    }

    /// <summary>Shows an interstitial for the placement: a promo one on its turn or when the provider has none, else the provider's.</summary>
    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;

        if (cpInterstitialInterval > 0 && normalAdsCounter + 1 >= cpInterstitialInterval && TryShowCpInterstitial()) return;

        if (adsProvider is not null && adsProvider.IsInterstitialReady(lastPlacement))
        {
            normalAdsCounter++;
            adsProvider.ShowAdWithLocation(lastPlacement);
            return;
        }

        if (cpInterstitialInterval >= 0 && TryShowCpInterstitial()) return;

        StartCoroutine(WaitBeforeInterstitialFail());
    }

    private bool TryShowCpInterstitial()
    {
        if (cpInterstitial is null) LoadCpInterstitial();
        if (cpInterstitial is not { } ad) return false;
        normalAdsCounter = 0;
        ad.Show();
        return true;
    }

    private void GetConfiguration()
    {
        var value = MXSDK.GetParameter(IntervalKey);
        if (value.Length == 0) return;
        if (!int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var interval))
        {
            Debug.LogWarning("InterstitialMechanism: '" + IntervalKey + "' is not a whole number (" + value + "); promo interstitials are off.");
            cpInterstitialInterval = -1;
            return;
        }
        cpInterstitialInterval = interval;
        if (interval > 0 && cpInterstitial is null) LoadCpInterstitial();
    }

    private void LoadCpInterstitial()
    {
        if (cpInterstitialInterval < 0 || cpInterstitial is not null) return;
        var ad = CrossPromoAds.GetAd(AdUnit.Interstitial);
        if (ad is null) return;
        cpInterstitial = ad;
        ad.Clicked += OnInterstitialClick;
        ad.Shown += OnInterstitialDisplay;
        ad.Hidden += OnInterstitialCpClose;
        ad.ShowFailed += OnInterstitialCpFail;
    }

    private void DestroyCpInterstitial()
    {
        if (cpInterstitial is not { } ad) return;
        ad.Clicked -= OnInterstitialClick;
        ad.Shown -= OnInterstitialDisplay;
        ad.Hidden -= OnInterstitialCpClose;
        ad.ShowFailed -= OnInterstitialCpFail;
        cpInterstitial = null;
        ad.Destroy();
    }

    // ---- Provider events ----

    private void OnInterstitialClose()
    {
        if (showBannerAgain)
        {
            showBannerAgain = false;
            MXSDK.ShowBanner();
        }
        SdkEvents.Raise(InterstitialCloseEvent);
    }

    private void OnInterstitialDisplay(string placement) => SdkEvents.Raise(InterstitialDisplayEvent, placement);

    private void OnInterstitialClick() => SdkEvents.Raise(InterstitialClickEvent);

    private void OnInterstitialFail() => SdkEvents.Raise(InterstitialFailEvent);

    // ---- Promo interstitial events ----

    private void OnInterstitialDisplay()
    {
        if (BannerMechanism.BannerOnScreen)
        {
            MXSDK.HideBanner();
            showBannerAgain = true;
        }
        SdkEvents.Raise(InterstitialDisplayEvent, lastPlacement);
    }

    private void OnInterstitialCpClose() => StartCoroutine(WaitBeforeInterstitialCpClose());

    private void OnInterstitialCpFail() => StartCoroutine(WaitBeforeInterstitialCpFail());

    private IEnumerator WaitBeforeInterstitialCpClose()
    {
        yield return new WaitForEndOfFrame();
        DestroyCpInterstitial();
        if (showBannerAgain)
        {
            showBannerAgain = false;
            MXSDK.ShowBanner();
        }
        SdkEvents.Raise(InterstitialCloseEvent);
    }

    private IEnumerator WaitBeforeInterstitialCpFail()
    {
        yield return new WaitForEndOfFrame();
        DestroyCpInterstitial();
        SdkEvents.Raise(InterstitialFailEvent);
    }

    private IEnumerator WaitBeforeInterstitialFail()
    {
        yield return new WaitForEndOfFrame();
        SdkEvents.Raise(InterstitialFailEvent);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= GetConfiguration;
        DestroyCpInterstitial();
        if (adsProvider is null) return;
        adsProvider.EndOfAdEvent -= OnInterstitialClose;
        adsProvider.InterstitialClickedEvent -= OnInterstitialClick;
        adsProvider.InterstitialDisplayEvent -= OnInterstitialDisplay;
        adsProvider.AdFailEvent -= OnInterstitialFail;
    }
}
