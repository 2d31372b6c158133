using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Fakes;

/// <summary>An ads provider that is always ready unless told otherwise and reports what it was asked.</summary>
public sealed class FakeAdsProvider : MonoBehaviour, IAdsProvider
{
    public static readonly List<FakeAdsProvider> Created = new();

    public readonly List<string> Calls = new();

    public bool InterstitialReady { get; set; } = true;

    public bool VideoReady { get; set; } = true;

    public bool? Consent { get; private set; }

    public bool? AutoInterstitialCaching { get; private set; }

    public double CreatedAt { get; private set; }

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCaneceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    protected override void Awake()
    {
        CreatedAt = Time.realtimeSinceStartup;
        Created.Add(this);
    }

    public void Initialize(bool autoInterstitialCaching)
    {
        AutoInterstitialCaching = autoInterstitialCaching;
        Calls.Add("initialize");
    }

    public void SetConsent(bool hasConsent) => Consent = hasConsent;

    public void StartCachingInterstitial() => Calls.Add("cache interstitial");

    public bool IsInterstitialReady(string placement) => InterstitialReady;

    public void ShowAdWithLocation(string placement)
    {
        Calls.Add("interstitial " + placement);
        InterstitialDisplayEvent?.Invoke(placement);
    }

    public bool IsVideoAvailable(string placement) => VideoReady;

    public bool IsVideoShowed() => false;

    public void ShowVideo(string placement)
    {
        Calls.Add("video " + placement);
        VideoDisplayEvent?.Invoke(placement);
    }

    public void ShowBanner()
    {
        Calls.Add("banner show");
        BannerShowEvent?.Invoke();
    }

    public void HideBanner()
    {
        Calls.Add("banner hide");
        BannerHideEvent?.Invoke();
    }

    public void CloseInterstitial() => EndOfAdEvent?.Invoke();

    public void FinishVideo(bool rewarded)
    {
        if (rewarded) VideoSuccessEvent?.Invoke();
        else VideoCaneceledEvent?.Invoke();
    }

    public void FailVideo(string placement) => VideoFailEvent?.Invoke(placement);

    public void VideoLoaded() => VideoCachedSuccessfulEvent?.Invoke();

    /// <summary>Touches the events that a test never raises, so that each one has a use.</summary>
    public void RaiseUnused()
    {
        AdFailEvent?.Invoke();
        InterstitialCachedSuccessfulEvent?.Invoke();
        InterstitialCachedFailEvent?.Invoke();
        InterstitialClickedEvent?.Invoke();
        GetInterstitialRequestEvent?.Invoke();
        VideoCachedFailEvent?.Invoke();
        VideoClickEvent?.Invoke();
        GetVideoRequestEvent?.Invoke();
        BannerIsNotShownEvent?.Invoke();
        ClickOnBannerEvent?.Invoke(string.Empty);
    }
}
