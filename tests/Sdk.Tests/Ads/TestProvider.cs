using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Ads;

/// <summary>An ads provider the test controls: readiness by flag, every call recorded, results raised on request.</summary>
public sealed class TestProvider : MonoBehaviour, IAdsProvider
{
    public static TestProvider? Last { get; private set; }

    public readonly List<string> Calls = new();

    public bool InterstitialReady { get; set; } = true;

    public bool VideoReady { get; set; } = true;

    public bool VideoShowed { get; set; }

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

    protected override void Awake() => Last = this;

    public static void Forget() => Last = null;

    public void Initialize(bool autoInterstitialCaching) => Calls.Add("initialize");

    public void SetConsent(bool hasConsent) { }

    public void StartCachingInterstitial() => Calls.Add("cache interstitial");

    public bool IsInterstitialReady(string placement) => InterstitialReady;

    public void ShowAdWithLocation(string placement) => Calls.Add("interstitial " + placement);

    public bool IsVideoAvailable(string placement) => VideoReady;

    public bool IsVideoShowed() => VideoShowed;

    public void ShowVideo(string placement) => Calls.Add("video " + placement);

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

    /// <summary>The provider puts its banner up by itself (as a refresh of the network would).</summary>
    public void ShowBannerByItself() => BannerShowEvent?.Invoke();

    public void DisplayInterstitial(string placement) => InterstitialDisplayEvent?.Invoke(placement);

    public void CloseInterstitial() => EndOfAdEvent?.Invoke();

    public void FailInterstitial() => AdFailEvent?.Invoke();

    public void FinishVideo(bool rewarded)
    {
        if (rewarded) VideoSuccessEvent?.Invoke();
        else VideoCaneceledEvent?.Invoke();
    }

    /// <summary>Touches the events that no test raises.</summary>
    public void RaiseUnused()
    {
        InterstitialCachedSuccessfulEvent?.Invoke();
        InterstitialCachedFailEvent?.Invoke();
        InterstitialClickedEvent?.Invoke();
        GetInterstitialRequestEvent?.Invoke();
        VideoCachedSuccessfulEvent?.Invoke();
        VideoCachedFailEvent?.Invoke();
        VideoDisplayEvent?.Invoke(string.Empty);
        VideoFailEvent?.Invoke(string.Empty);
        VideoClickEvent?.Invoke();
        GetVideoRequestEvent?.Invoke();
        BannerIsNotShownEvent?.Invoke();
        ClickOnBannerEvent?.Invoke(string.Empty);
    }
}
