/*
 * Gives tests an ads provider whose network side they operate by hand. Requests from the SDK are
 * written to Calls, and readiness comes from two flags. The methods that display, close, fail or
 * finish an ad raise the matching event, as the network would. A derived class can override the
 * virtual requests to react at once, as FakeAdsProvider does by displaying each ad it is asked to
 * show.
 */
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests.Fakes;

/// <summary>
/// An ads provider the test drives: readiness by flag, every request recorded in <see cref="Calls"/>, the network's
/// answers raised on request.
/// </summary>
public abstract class RecordingAdsProvider : MonoBehaviour, IAdsProvider
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Stays as the test sets it: neither caching nor showing an ad changes it, and the placement
    /// asked about is ignored.
    /// </summary>
    public bool InterstitialReady { get; set; } = true;

    public bool VideoReady { get; set; } = true;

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

    public virtual void Initialize(bool autoInterstitialCaching) => Calls.Add("initialize");

    /// <summary>
    /// Does nothing and leaves no entry in Calls; FakeAdsProvider overrides it to keep the value.
    /// </summary>
    public virtual void SetConsent(bool hasConsent) { }

    /// <summary>
    /// Only the request is recorded. No cached event follows, so a test must not wait for one.
    /// </summary>
    public void StartCachingInterstitial() => Calls.Add("cache interstitial");

    public bool IsInterstitialReady(string placement) => InterstitialReady;

    /// <summary>
    /// Records without displaying. Unless an override does it, the display event comes only when
    /// DisplayInterstitial is called.
    /// </summary>
    public virtual void ShowAdWithLocation(string placement) => Calls.Add("interstitial " + placement);

    public bool IsVideoAvailable(string placement) => VideoReady;

    /// <summary>
    /// Stays false even after DisplayVideo, unless a derived class overrides it.
    /// </summary>
    public virtual bool IsVideoShowed() => false;

    public virtual void ShowVideo(string placement) => Calls.Add("video " + placement);

    public void ShowBanner()
    {
        Calls.Add("banner show");
        // Banners are confirmed at once, inside the call, unlike interstitials and videos, whose
        // display is a separate step.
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

    public void DisplayVideo(string placement) => VideoDisplayEvent?.Invoke(placement);

    /// <summary>
    /// A video ends with exactly one of two events: success when rewarded, cancelled otherwise.
    /// </summary>
    public void FinishVideo(bool rewarded)
    {
        if (rewarded) VideoSuccessEvent?.Invoke();
        else VideoCaneceledEvent?.Invoke();
    }

    public void FailVideo(string placement) => VideoFailEvent?.Invoke(placement);

    /// <summary>
    /// Raises the event only; VideoReady keeps its value and has to be set separately if the test
    /// depends on it.
    /// </summary>
    public void VideoLoaded() => VideoCachedSuccessfulEvent?.Invoke();

    /// <summary>Touches the events that a test never raises, so that each one has a use.</summary>
    public void RaiseUnused()
    {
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
