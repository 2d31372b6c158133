using System.Collections;
using System.Globalization;
using Halvern.CrossPromo;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Serves the game's rewarded-video requests from the ads provider or from a promo rewarded video of the
/// cross-promotion service, and merges the events of both into the rewarded events the facade reports and relays. A
/// promo video is shown as every Nth video ("ZodaRewardedInterval" greater than 0) and as the fallback when the provider
/// has no video (interval 0 or more); whether it earned the reward is decided when it closes. Every show request ends in
/// success, cancel or failure; the promo results and an unfulfilled request are raised at the end of the frame.
/// </summary>
public class RewardedMechanism : MonoBehaviour
{
    /// <summary>Remote parameter: every how many rewarded displays a promo video is shown instead of the provider's.</summary>
    public const string IntervalKey = "ZodaRewardedInterval";

    private int normalAdsCounter;
    private int cpRewardedInterval = -1;
    private IRewardedAd? cpRewarded;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;
    private bool initialized;

    /// <summary>A rewarded video is ready.</summary>
    public event Action? VideoCachedSuccessfulEvent;

    /// <summary>A rewarded video appeared (argument: the placement).</summary>
    public event Action<string>? VideoDisplayEvent;

    /// <summary>The reward was earned.</summary>
    public event Action? VideoSuccessEvent;

    /// <summary>A rewarded video was asked for but not shown (argument: the placement).</summary>
    public event Action<string>? VideoFailEvent;

    /// <summary>A rewarded video closed without the reward.</summary>
    public event Action? VideoCanceledEvent;

    /// <summary>The player tapped the video.</summary>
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

    /// <summary>The placement of the last show request.</summary>
    public string LastPlacement => lastPlacement;

    /// <summary>The promo share: -1 never, 0 fallback only, N also every Nth video.</summary>
    public int CpRewardedInterval => cpRewardedInterval;

    /// <summary>Provider videos started since the last promo video.</summary>
    public int NormalAdsCounter => normalAdsCounter;

    /// <summary>True while a promo rewarded video is held for showing.</summary>
    public bool HasCpRewarded => cpRewarded is not null;

    /// <summary>Reads the promo share now and again after every successful remote-configuration fetch.</summary>
    public void Initialize()
    {
        GetConfiguration();
        if (initialized) return;
        initialized = true;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += GetConfiguration;
    }

    /// <summary>
    /// With a provider, its answer alone (a loaded promo video does not count); before the provider exists, whether a
    /// promo video is loaded (the query may load one).
    /// </summary>
    public bool IsRewardedReady(string placement)
    {
        if (adsProvider is not null) return adsProvider.IsVideoAvailable(placement);
        if (cpRewarded is not null) return true;
        LoadCpRewarded();
        return cpRewarded is not null;
    }

    /// <summary>Whether a provider video is on screen (a promo video does not count).</summary>
    public bool IsRewardedShowed() => adsProvider is not null && adsProvider.IsVideoShowed();

    /// <summary>Shows a rewarded video for the placement: a promo one on its turn or when the provider has none, else the provider's.</summary>
    public void ShowRewarded(string placement)
    {
        lastPlacement = placement ?? string.Empty;

        if (cpRewardedInterval > 0 && normalAdsCounter + 1 >= cpRewardedInterval && TryShowCpRewarded()) return;

        if (adsProvider is not null && adsProvider.IsVideoAvailable(lastPlacement))
        {
            normalAdsCounter++;
            adsProvider.ShowVideo(lastPlacement);
            return;
        }

        if (cpRewardedInterval >= 0 && TryShowCpRewarded()) return;

        StartCoroutine(WaitBeforeFail());
    }

    /// <summary>Raises <see cref="VideoCachedSuccessfulEvent"/>.</summary>
    public virtual void OnVideoCachedSuccessfulEvent() => SdkEvents.Raise(VideoCachedSuccessfulEvent);

    /// <summary>Raises <see cref="VideoDisplayEvent"/>.</summary>
    public virtual void OnVideoDisplayEvent(string placement) => SdkEvents.Raise(VideoDisplayEvent, placement);

    /// <summary>Raises <see cref="VideoSuccessEvent"/>.</summary>
    public virtual void OnVideoSuccessEvent() => SdkEvents.Raise(VideoSuccessEvent);

    /// <summary>Raises <see cref="VideoFailEvent"/>.</summary>
    public virtual void OnVideoFailEvent(string placement) => SdkEvents.Raise(VideoFailEvent, placement);

    /// <summary>Raises <see cref="VideoCanceledEvent"/>.</summary>
    public virtual void OnVideoCanceledEvent() => SdkEvents.Raise(VideoCanceledEvent);

    /// <summary>Raises <see cref="VideoClickEvent"/>.</summary>
    public virtual void OnVideoClickEvent() => SdkEvents.Raise(VideoClickEvent);

    private bool TryShowCpRewarded()
    {
        if (cpRewarded is null) LoadCpRewarded();
        if (cpRewarded is not { } ad) return false;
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
            Debug.LogWarning("RewardedMechanism: '" + IntervalKey + "' is not a whole number (" + value + "); promo videos are off.");
            cpRewardedInterval = -1;
            return;
        }
        cpRewardedInterval = interval;
        if (interval > 0 && cpRewarded is null) LoadCpRewarded();
    }

    private void LoadCpRewarded()
    {
        if (cpRewardedInterval < 0 || cpRewarded is not null) return;
        var ad = CrossPromoAds.GetAd(AdUnit.Rewarded);
        if (ad is not IRewardedAd rewarded)
        {
            // Anything but a promo rewarded video cannot tell whether the reward was earned.
            ad?.Destroy();
            cpRewarded = null;
            return;
        }
        cpRewarded = rewarded;
        rewarded.Clicked += OnVideoClickEvent;
        rewarded.Shown += OnCpRewardedShown;
        rewarded.Hidden += OnCpRewardedHidden;
        rewarded.ShowFailed += OnCpRewardedFail;
    }

    private void DestroyCpRewarded()
    {
        if (cpRewarded is not { } ad) return;
        ad.Clicked -= OnVideoClickEvent;
        ad.Shown -= OnCpRewardedShown;
        ad.Hidden -= OnCpRewardedHidden;
        ad.ShowFailed -= OnCpRewardedFail;
        cpRewarded = null;
        ad.Destroy();
    }

    private void OnCpRewardedShown() => OnVideoDisplayEvent(lastPlacement);

    private void OnCpRewardedHidden() => StartCoroutine(WaitBeforeCpRewardedHidden());

    private void OnCpRewardedFail() => StartCoroutine(WaitBeforeCpRewardedFail());

    private IEnumerator WaitBeforeCpRewardedHidden()
    {
        var ad = cpRewarded;
        yield return new WaitForEndOfFrame();
        if (ad is not null && ad.GrantReward) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        DestroyCpRewarded();
        LoadCpRewarded();
    }

    private IEnumerator WaitBeforeCpRewardedFail()
    {
        yield return new WaitForEndOfFrame();
        OnVideoFailEvent(lastPlacement);
        DestroyCpRewarded();
        LoadCpRewarded();
    }

    private IEnumerator WaitBeforeFail()
    {
        yield return new WaitForEndOfFrame();
        OnVideoFailEvent(lastPlacement);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= GetConfiguration;
        DestroyCpRewarded();
        if (adsProvider is null) return;
        adsProvider.VideoCachedSuccessfulEvent -= OnVideoCachedSuccessfulEvent;
        adsProvider.VideoDisplayEvent -= OnVideoDisplayEvent;
        adsProvider.VideoSuccessEvent -= OnVideoSuccessEvent;
        adsProvider.VideoFailEvent -= OnVideoFailEvent;
        adsProvider.VideoCaneceledEvent -= OnVideoCanceledEvent;
        adsProvider.VideoClickEvent -= OnVideoClickEvent;
    }
}
