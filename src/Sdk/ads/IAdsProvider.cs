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

    /// <summary>An interstitial finished loading and can be shown.</summary>
    event Action? InterstitialCachedSuccessfulEvent;

    /// <summary>An interstitial load failed.</summary>
    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial appeared on screen (argument: placement or ad unit, for reporting).</summary>
    event Action<string>? InterstitialDisplayEvent;

    /// <summary>The user tapped a shown interstitial.</summary>
    event Action? InterstitialClickedEvent;

    /// <summary>An interstitial load request was issued.</summary>
    event Action? GetInterstitialRequestEvent;

    /// <summary>A rewarded video finished loading and can be shown.</summary>
    event Action? VideoCachedSuccessfulEvent;

    /// <summary>A rewarded video load failed.</summary>
    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video appeared on screen (argument: placement or ad unit, for reporting).</summary>
    event Action<string>? VideoDisplayEvent;

    /// <summary>The user earned the reward of a rewarded video.</summary>
    event Action? VideoSuccessEvent;

    /// <summary>A rewarded video was not shown: not ready when asked, or failed to display.</summary>
    event Action<string>? VideoFailEvent;

    /// <summary>A rewarded video ended without the reward.</summary>
    event Action? VideoCaneceledEvent;

    /// <summary>The user tapped a shown rewarded video.</summary>
    event Action? VideoClickEvent;

    /// <summary>A rewarded video load request is about to be issued.</summary>
    event Action? GetVideoRequestEvent;

    /// <summary>The banner is being shown.</summary>
    event Action? BannerShowEvent;

    /// <summary>The banner was hidden.</summary>
    event Action? BannerHideEvent;

    /// <summary>The banner failed to appear (not every provider reports this).</summary>
    event Action? BannerIsNotShownEvent;

    /// <summary>The user tapped the banner (argument: the banner's ad unit or placement).</summary>
    event Action<string>? ClickOnBannerEvent;

    /// <summary>Starts the network, forwards the consent, loads a rewarded video and, if asked, an interstitial.</summary>
    void Initialize(bool autoInterstitialCaching);

    /// <summary>The user's consent for personalised ads; set before <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    /// <summary>Requests an interstitial load (a provider that caches on its own may ignore it).</summary>
    void StartCachingInterstitial();

    /// <summary>True only when an interstitial can be shown now; the placement does not change the answer.</summary>
    bool IsInterstitialReady(string placement);

    /// <summary>Shows a ready interstitial; when none is ready nothing happens and no event is raised.</summary>
    void ShowAdWithLocation(string placement);

    /// <summary>True only when a rewarded video can be shown now; the placement does not change the answer.</summary>
    bool IsVideoAvailable(string placement);

    /// <summary>True while a rewarded video is on screen.</summary>
    bool IsVideoShowed();

    /// <summary>Shows a ready rewarded video; when none is ready <see cref="VideoFailEvent"/> is raised.</summary>
    void ShowVideo(string placement);

    /// <summary>Shows the banner.</summary>
    void ShowBanner();

    /// <summary>Hides the banner.</summary>
    void HideBanner();
}
