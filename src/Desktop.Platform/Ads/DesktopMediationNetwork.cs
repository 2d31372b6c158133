/*
 * Tracks for each ad unit whether an ad is empty, loading or ready, and answers requests through
 * the Interstitial, Rewarded and Banner callback objects. InitializeSdk comes first: until its
 * delayed answer arrives, loads and displays are answered as failures and banner creation is
 * ignored. Interstitials and rewarded videos share one path, from Load through the slot to
 * CanDisplay, which takes the ad before a view opens. Banners differ: creating one starts its
 * load, a failed load is tried again, and a show request made before the view exists is
 * remembered.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// The desktop stand-in of the mediation SDK: it initialises after a short delay, loads interstitials, rewarded videos
/// and one bottom banner through the test network, and draws them in the game window. Every callback reaches the
/// provider on the main thread, at the start of a later frame.
/// </summary>
public sealed class DesktopMediationNetwork : IMediationSdk
{
    private readonly DesktopAdNetwork network;
    /// <summary>
    /// Slots are created on first mention of an ad unit, even by a readiness query after
    /// initialisation, and are not removed here. Identifiers are compared case-sensitively, and
    /// null counts as the empty one.
    /// </summary>
    private readonly Dictionary<string, AdSlot> interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> rewardeds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerSlot> banners = new(StringComparer.Ordinal);
    private bool initializing;
    private bool initialized;
    private string sdkKey = string.Empty;

    public DesktopMediationNetwork(DesktopAdNetwork network) => this.network = network ?? throw new ArgumentNullException(nameof(network));

    public event Action? SdkInitialized;

    public MediationAdCallbacks Interstitial { get; } = new();

    public MediationAdCallbacks Rewarded { get; } = new();

    public MediationAdCallbacks Banner { get; } = new();

    public MediationAdCallbacks RewardedInterstitial { get; } = new();

    public DesktopAdNetwork Network => network;

    public string UserId { get; private set; } = string.Empty;

    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    public bool HasSdkKey => sdkKey.Length > 0;

    public void SetUserId(string userId) => UserId = userId ?? string.Empty;

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? string.Empty;

    public void InitializeSdk()
    {
        // A repeated call, during the delay or after it, does nothing, so SdkInitialized is raised
        // once.
        if (initializing || initialized) return;
        initializing = true;
        if (sdkKey.Length == 0) Debug.LogWarning("[ads] test network started without an SDK key");
        network.Later(() =>
        {
            // Set before the event, so a handler that loads ads at once passes the initialisation
            // check in Load.
            initialized = true;
            initializing = false;
            Debug.Log("[ads] test network initialised");
            SdkInitialized?.Invoke();
        }, network.Settings.InitializationDelay);
    }

    public bool IsInitialized() => initialized;

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    // ---- Interstitials ----

    public void LoadInterstitial(string adUnitId) => Load(interstitials, adUnitId, Interstitial, "interstitial");

    public bool IsInterstitialReady(string adUnitId) => initialized && Slot(interstitials, adUnitId).Ready;

    public void ShowInterstitial(string adUnitId, string placement)
    {
        var slot = Slot(interstitials, adUnitId);
        // Carries zero revenue for the displayed, clicked, hidden and failure callbacks; the
        // amount for RaiseRevenuePaid is drawn separately, between 0.004 and 0.02 for an
        // interstitial.
        var info = Info(adUnitId, placement, 0);
        if (!CanDisplay(slot, Interstitial, adUnitId, info)) return;
        network.Later(() =>
        {
            var view = TestInterstitialAd.Open(network.Settings.NetworkName, adUnitId);
            // A click comes from the view's own event, so its callback is posted; the displayed
            // and revenue callbacks below already run inside posted work and are raised directly.
            // The close goes through Answer and may therefore arrive twice.
            view.Clicked += () => network.Later(() => Interstitial.RaiseClicked(adUnitId, info));
            view.Closed += () => Answer(() => Interstitial.RaiseHidden(adUnitId, info));
            Interstitial.RaiseDisplayed(adUnitId, info);
            Interstitial.RaiseRevenuePaid(adUnitId, Info(adUnitId, placement, network.Revenue(TestAdKind.Interstitial)));
        });
    }

    // ---- Rewarded videos ----

    public void LoadRewardedAd(string adUnitId) => Load(rewardeds, adUnitId, Rewarded, "rewarded video");

    public bool IsRewardedAdReady(string adUnitId) => initialized && Slot(rewardeds, adUnitId).Ready;

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        var slot = Slot(rewardeds, adUnitId);
        var info = Info(adUnitId, placement, 0);
        if (!CanDisplay(slot, Rewarded, adUnitId, info)) return;
        network.Later(() =>
        {
            var view = TestRewardedAd.Open(network.Settings.NetworkName, adUnitId, network.Settings.RewardedVideoSeconds);
            view.Clicked += () => network.Later(() => Rewarded.RaiseClicked(adUnitId, info));
            // The reward waits RewardDelay after the video's end, while the close is posted
            // without delay: with a delay of 3 and a close 1 second after the end, RaiseHidden
            // comes about 2 seconds before the reward.
            view.Completed += () => network.Later(() => Rewarded.RaiseRewardReceived(adUnitId, new MediationReward("coins", 1), info),
                network.Settings.RewardDelay);
            view.Closed += _ => Answer(() => Rewarded.RaiseHidden(adUnitId, info));
            Rewarded.RaiseDisplayed(adUnitId, info);
            Rewarded.RaiseRevenuePaid(adUnitId, Info(adUnitId, placement, network.Revenue(TestAdKind.Rewarded)));
        });
    }

    // ---- Banners ----

    public void CreateBanner(string adUnitId, MediationBannerPosition position)
    {
        if (!initialized)
        {
            Debug.LogWarning("[ads] test network: banner created before initialisation is ignored");
            return;
        }
        adUnitId ??= string.Empty;
        // A second creation of the same unit starts no second load, so one unit keeps one slot and
        // one chain of retries.
        if (banners.ContainsKey(adUnitId)) return;
        var slot = new BannerSlot();
        banners[adUnitId] = slot;
        if (position != MediationBannerPosition.BottomCenter) Debug.Log("[ads] test network draws every banner at the bottom");
        LoadBanner(adUnitId, slot);
    }

    public void ShowBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId ?? string.Empty, out var slot)) return;
        // Recorded even when no view exists yet; the load answer in LoadBanner reads it and
        // reveals the banner then.
        slot.Wanted = true;
        if (slot.View is not null) Reveal(adUnitId!, slot);
    }

    public void HideBanner(string adUnitId)
    {
        if (!banners.TryGetValue(adUnitId ?? string.Empty, out var slot)) return;
        slot.Wanted = false;
        slot.View?.SetVisible(false);
    }

    /// <summary>Writes the state of the test network and its ad units to the console log.</summary>
    public void ShowMediationDebugger()
    {
        var units = interstitials.Select(p => "interstitial " + p.Key + (p.Value.Ready ? " ready" : p.Value.Loading ? " loading" : " empty"))
            .Concat(rewardeds.Select(p => "rewarded " + p.Key + (p.Value.Ready ? " ready" : p.Value.Loading ? " loading" : " empty")))
            .Concat(banners.Select(p => "banner " + p.Key + (p.Value.View is null ? " not loaded" : p.Value.View.IsVisible ? " shown" : " hidden")));
        Debug.Log("[ads] test network " + (initialized ? "initialised" : "not initialised") + "; consent " + HasUserConsent + ", do-not-sell " + DoNotSell
                  + "; loads " + (network.FailLoads ? "fail" : "fill at " + network.Settings.FillRate) + ", displays " + (network.FailDisplays ? "fail" : "work")
                  + "; " + string.Join("; ", units));
    }

    /// <summary>The banner view of an ad unit, or null before it has loaded.</summary>
    public TestBannerAd? BannerView(string adUnitId) => banners.TryGetValue(adUnitId, out var slot) ? slot.View : null;

    /// <summary>
    /// Repeats until a load is filled: each failure is reported and schedules another attempt. With
    /// the default latency of 0.5 and retry delay of 5, a failure at 0.5 seconds leads to a new
    /// load at about 5.5 and its answer at about 6.
    /// </summary>
    private void LoadBanner(string adUnitId, BannerSlot slot)
    {
        network.Load("banner", filled =>
        {
            if (!banners.ContainsKey(adUnitId)) return;
            if (!filled)
            {
                Banner.RaiseLoadFailed(adUnitId, new MediationErrorInfo(DesktopAdNetwork.NoFillCode, "No fill"));
                network.Later(() => LoadBanner(adUnitId, slot), network.Settings.BannerRetryDelay);
                return;
            }
            if (slot.View is null || slot.View.IsDestroyed)
            {
                slot.View = TestBannerAd.Create(network.Settings.NetworkName, adUnitId);
                slot.View.Clicked += () => network.Later(() => Banner.RaiseClicked(adUnitId, Info(adUnitId, string.Empty, 0)));
            }
            // Raised before Wanted is read, so a handler that calls ShowBanner or HideBanner here
            // still decides what follows. A banner it has already shown is not paid twice, since
            // Reveal returns on a visible view.
            Banner.RaiseLoaded(adUnitId, Info(adUnitId, string.Empty, 0));
            if (slot.Wanted) Reveal(adUnitId, slot);
        });
    }

    /// <summary>
    /// Pays one banner impression for each change from hidden to visible. The amount lies between
    /// 0.0002 and 0.0012; a draw of 0.5 gives 0.0002 + 0.001 * 0.5 = 0.0007.
    /// </summary>
    private void Reveal(string adUnitId, BannerSlot slot)
    {
        if (slot.View is null || slot.View.IsVisible) return;
        slot.View.SetVisible(true);
        var paid = Info(adUnitId, string.Empty, network.Revenue(TestAdKind.Banner));
        network.Later(() => Banner.RaiseRevenuePaid(adUnitId, paid));
    }

    // ---- Helpers ----

    private void Load(Dictionary<string, AdSlot> slots, string adUnitId, MediationAdCallbacks callbacks, string what)
    {
        adUnitId ??= string.Empty;
        var slot = Slot(slots, adUnitId);
        if (!initialized || adUnitId.Length == 0)
        {
            Answer(() => callbacks.RaiseLoadFailed(adUnitId,
                new MediationErrorInfo(-1, adUnitId.Length == 0 ? "No ad unit identifier" : "The SDK is not initialised")));
            return;
        }
        if (slot.Ready || slot.Loading)
        {
            // One answer per load request, as the SDK promises: an ad that is already there is reported again.
            if (slot.Ready) network.Later(() => callbacks.RaiseLoaded(adUnitId, Info(adUnitId, string.Empty, 0)));
            else slot.ExtraAnswers++;
            return;
        }
        slot.Loading = true;
        network.Load(what, filled =>
        {
            // State and count are settled before the callbacks because a handler may call Load
            // again at once. After a failure that starts a new load, and resetting ExtraAnswers
            // after the loop would lose requests already counted for it.
            slot.Loading = false;
            slot.Ready = filled;
            // The request that started the load and two more made while it ran give 1 + 2 = 3
            // answers.
            int answers = 1 + slot.ExtraAnswers;
            slot.ExtraAnswers = 0;
            for (int i = 0; i < answers; i++)
            {
                if (filled) callbacks.RaiseLoaded(adUnitId, Info(adUnitId, string.Empty, 0));
                else callbacks.RaiseLoadFailed(adUnitId, new MediationErrorInfo(DesktopAdNetwork.NoFillCode, "No fill"));
            }
            // The repeat is added once, not per request: three waiting requests that fail give 3 +
            // 1 = 4 failure callbacks.
            if (!filled && network.Settings.DuplicateCallbacks)
                network.Later(() => callbacks.RaiseLoadFailed(adUnitId, new MediationErrorInfo(DesktopAdNetwork.NoFillCode, "No fill")));
        });
    }

    /// <summary>Takes the loaded ad for a display, or answers the display failure.</summary>
    private bool CanDisplay(AdSlot slot, MediationAdCallbacks callbacks, string adUnitId, MediationAdInfo info)
    {
        if (!initialized || !slot.Ready)
        {
            Answer(() => callbacks.RaiseDisplayFailed(adUnitId, new MediationErrorInfo(DesktopAdNetwork.DisplayFailedCode, "No ad is ready"), info));
            return false;
        }
        slot.Ready = false; // an ad is shown once
        // The ad is already taken here, so a display failed by the switch also costs a new load.
        // The failure is queued before returning false, and the caller has only to stop.
        if (network.FailDisplays)
        {
            Answer(() => callbacks.RaiseDisplayFailed(adUnitId, new MediationErrorInfo(DesktopAdNetwork.DisplayFailedCode, "Display failed (test setting)"), info));
            return false;
        }
        return true;
    }

    /// <summary>Delivers a close or failure callback at the start of a later frame, a second time a frame after that when the network repeats itself.</summary>
    private void Answer(Action callback)
    {
        network.Later(callback);
        // The nested post queues the repeat from inside a later frame, so the two copies do not
        // arrive in the same one.
        if (network.Settings.DuplicateCallbacks) network.Later(() => network.Later(callback));
    }

    private MediationAdInfo Info(string adUnitId, string placement, double revenue)
        => new(adUnitId ?? string.Empty, network.Settings.NetworkName, placement ?? string.Empty, revenue);

    private static AdSlot Slot(Dictionary<string, AdSlot> slots, string adUnitId)
    {
        adUnitId ??= string.Empty;
        if (!slots.TryGetValue(adUnitId, out var slot)) slots[adUnitId] = slot = new AdSlot();
        return slot;
    }

    /// <summary>
    /// Ready and Loading are not both true: a load starts only when both are false, and its answer
    /// clears Loading before setting Ready.
    /// </summary>
    private sealed class AdSlot
    {
        public bool Ready;
        public bool Loading;
        public int ExtraAnswers;
    }

    private sealed class BannerSlot
    {
        public bool Wanted;
        public TestBannerAd? View;
    }
}
