namespace Torvane.MXSDK;

/// <summary>
/// The component that talks to an ad network: loads, shows and hides interstitials, rewarded videos and the banner,
/// and reports what happened through its events.
/// </summary>
public interface IAdsProvider
{
    /// <summary>An interstitial that was to be shown failed to display.</summary>
    event Action? AdFailEvent;

    /// <summary>A shown interstitial was closed.</summary>
    event Action? EndOfAdEvent;

    event Action? InterstitialCachedSuccessfulEvent;

    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial appeared on screen (argument: placement or ad unit, for reporting).</summary>
    event Action<string>? InterstitialDisplayEvent;

    event Action? InterstitialClickedEvent;

    event Action? GetInterstitialRequestEvent;

    event Action? VideoCachedSuccessfulEvent;

    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video appeared on screen (argument: placement or ad unit, for reporting).</summary>
    event Action<string>? VideoDisplayEvent;

    /// <summary>The user earned the reward of a rewarded video.</summary>
    event Action? VideoSuccessEvent;

    /// <summary>A rewarded video was not shown: not ready when asked, or failed to display.</summary>
    event Action<string>? VideoFailEvent;

    /// <summary>A rewarded video ended without the reward.</summary>
    event Action? VideoCaneceledEvent;

    event Action? VideoClickEvent;

    event Action? GetVideoRequestEvent;

    event Action? BannerShowEvent;

    event Action? BannerHideEvent;

    event Action? BannerIsNotShownEvent;

    /// <summary>The user tapped the banner (argument: the banner's ad unit or placement).</summary>
    event Action<string>? ClickOnBannerEvent;

    /// <summary>Starts the network, forwards the consent, loads a rewarded video and, if asked, an interstitial.</summary>
    void Initialize(bool autoInterstitialCaching);

    /// <summary>The user's consent for personalised ads; set before <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    void StartCachingInterstitial();

    bool IsInterstitialReady(string placement);

    /// <summary>Shows a ready interstitial; when none is ready nothing happens and no event is raised.</summary>
    void ShowAdWithLocation(string placement);

    bool IsVideoAvailable(string placement);

    bool IsVideoShowed();

    /// <summary>Shows a ready rewarded video; when none is ready <see cref="VideoFailEvent"/> is raised.</summary>
    void ShowVideo(string placement);

    void ShowBanner();

    void HideBanner();
}
