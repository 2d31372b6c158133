using System.Collections;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Keeps the game's banner on screen while the game wants one, hides it while a full-screen ad is up and brings it
/// back afterwards, and queues a request that arrives before the provider exists. (Provider banners only: promo
/// banners and their alternation come with the cross-promotion service.)
/// </summary>
public class BannerMechanism : MonoBehaviour
{
    private static BannerMechanism? instance;

    private IAdsProvider? adsProvider;
    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private bool interstitialOnScreen;
    private bool bannerQueued;

    public static BannerMechanism? Instance => instance;

    /// <summary>A banner is considered on screen.</summary>
    public static bool BannerOnScreen => instance is not null && instance.bannerOnScreen;

    /// <summary>A promo banner appeared (provider banners are reported by the provider's own event).</summary>
#pragma warning disable CS0067
    public event Action? BannerShown;
#pragma warning restore CS0067

    /// <summary>Second name of <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public bool BannerShouldBeShowed => bannerShouldBeShowed;

    public int Count => count;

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

    protected override void Awake()
    {
        instance = this;
        MXSDK.InterstitialCloseEvent += AfterFullscreenAd;
        MXSDK.InterstitialFailEvent += AfterFullscreenAd;
        MXSDK.VideoCancelEvent += AfterFullscreenAd;
        MXSDK.VideoFailEvent += AfterFullscreenAd;
        MXSDK.VideoSuccessEvent += AfterFullscreenAd;
    }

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

    public void ShowBanner()
    {
        if (!MXSDK.InitializationComplete || bannerOnScreen || interstitialOnScreen) return;
        HideBanner(true);
        bannerShouldBeShowed = true;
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

    public void HideBanner(bool userAction)
    {
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = false;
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

    private void CatchBanner() { }

    private IEnumerator QueueRoutine()
    {
        while (adsProvider is null) yield return new WaitForSecondsRealtime(1f);
        adsProvider.ShowBanner();
        bannerQueued = false;
    }
}
