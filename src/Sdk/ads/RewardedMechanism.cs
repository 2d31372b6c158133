using System.Collections;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Serves the game's rewarded-video requests from the ads provider and merges the provider's events into the rewarded
/// events the facade reports and relays. Every show request ends in success, cancel or failure. (Provider path only:
/// cross-promotion turns and fallback come with the cross-promotion service.)
/// </summary>
public class RewardedMechanism : MonoBehaviour
{
    private IAdsProvider? adsProvider;
    private string lastPlacement = string.Empty;

    public event Action? VideoCachedSuccessfulEvent;

    public event Action<string>? VideoDisplayEvent;

    public event Action? VideoSuccessEvent;

    public event Action<string>? VideoFailEvent;

    public event Action? VideoCanceledEvent;

    public event Action? VideoClickEvent;

    /// <summary>The provider; accepted once, later assignments are ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCaneceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public void Initialize() { }

    public bool IsRewardedReady(string placement) => adsProvider is not null && adsProvider.IsVideoAvailable(placement);

    public bool IsRewardedShowed() => adsProvider is not null && adsProvider.IsVideoShowed();

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        if (adsProvider is not null && adsProvider.IsVideoAvailable(lastPlacement))
        {
            adsProvider.ShowVideo(lastPlacement);
            return;
        }
        StartCoroutine(WaitBeforeFail());
    }

    public virtual void OnVideoCachedSuccessfulEvent() => SdkEvents.Raise(VideoCachedSuccessfulEvent);

    public virtual void OnVideoDisplayEvent(string placement) => SdkEvents.Raise(VideoDisplayEvent, placement);

    public virtual void OnVideoSuccessEvent() => SdkEvents.Raise(VideoSuccessEvent);

    public virtual void OnVideoFailEvent(string placement) => SdkEvents.Raise(VideoFailEvent, placement);

    public virtual void OnVideoCanceledEvent() => SdkEvents.Raise(VideoCanceledEvent);

    public virtual void OnVideoClickEvent() => SdkEvents.Raise(VideoClickEvent);

    protected override void OnDestroy()
    {
        if (adsProvider is null) return;
        adsProvider.VideoCachedSuccessfulEvent -= OnVideoCachedSuccessfulEvent;
        adsProvider.VideoDisplayEvent -= OnVideoDisplayEvent;
        adsProvider.VideoSuccessEvent -= OnVideoSuccessEvent;
        adsProvider.VideoFailEvent -= OnVideoFailEvent;
        adsProvider.VideoCaneceledEvent -= OnVideoCanceledEvent;
        adsProvider.VideoClickEvent -= OnVideoClickEvent;
    }

    private IEnumerator WaitBeforeFail()
    {
        yield return new WaitForEndOfFrame();
        OnVideoFailEvent(lastPlacement);
    }
}
