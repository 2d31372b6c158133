/*
 * Simulates a mediation SDK by logging load, show, hide and start-up commands with their times,
 * and by answering readiness queries from flags the test sets. Commands have no effect on those
 * flags: InitializeSdk only logs, and initialization completes when the test calls
 * FinishInitialization. Ad results likewise come from the test, through the callback object of the
 * ad format concerned.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Ads;

/// <summary>A mediation SDK the test answers: calls are recorded with their time; callbacks are raised by the test.</summary>
public sealed class FakeMediationSdk : IMediationSdk
{
    public readonly List<(string Call, float At)> Calls = new();

    public Func<float> Clock { get; set; } = () => 0f;

    public bool Initialized { get; set; }

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    /// <summary>
    /// Stays null until the setter is called, which lets a test tell "never set" from an explicit
    /// false.
    /// </summary>
    public bool? HasUserConsent { get; private set; }

    public bool? DoNotSell { get; private set; }

    public string? UserId { get; private set; }

    public event Action? SdkInitialized;

    /// <summary>
    /// One callback object per ad format, created with the fake and never replaced, so handlers
    /// attached by the code under test stay on the instance the test raises.
    /// </summary>
    public MediationAdCallbacks Interstitial { get; } = new();

    public MediationAdCallbacks Rewarded { get; } = new();

    public MediationAdCallbacks Banner { get; } = new();

    public MediationAdCallbacks RewardedInterstitial { get; } = new();

    public IEnumerable<string> Names => Calls.Select(c => c.Call);

    public List<float> TimesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.At).ToList();

    /// <summary>The SDK reports that it is ready.</summary>
    public void FinishInitialization()
    {
        // Set before the event is raised, so a handler that asks IsInitialized already gets true.
        Initialized = true;
        SdkInitialized?.Invoke();
    }

    /// <summary>
    /// Keeps only the last value and adds nothing to Calls, as do the consent and do-not-sell
    /// setters; their order relative to logged commands is therefore not observable.
    /// </summary>
    public void SetUserId(string userId) => UserId = userId;

    public void SetSdkKey(string sdkKey) => Record("sdk key " + sdkKey);

    public void InitializeSdk() => Record("initialize");

    public bool IsInitialized() => Initialized;

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void LoadInterstitial(string adUnitId) => Record("load interstitial " + adUnitId);

    /// <summary>
    /// Ignores the ad unit: one flag answers for every identifier.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;

    public void ShowInterstitial(string adUnitId, string placement) => Record("show interstitial " + adUnitId + " " + placement);

    public void LoadRewardedAd(string adUnitId) => Record("load rewarded " + adUnitId);

    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;

    public void ShowRewardedAd(string adUnitId, string placement) => Record("show rewarded " + adUnitId + " " + placement);

    /// <summary>
    /// The position is logged by its enum name after the ad unit, so a test must match both.
    /// </summary>
    public void CreateBanner(string adUnitId, MediationBannerPosition position) => Record("create banner " + adUnitId + " " + position);

    public void ShowBanner(string adUnitId) => Record("show banner " + adUnitId);

    public void HideBanner(string adUnitId) => Record("hide banner " + adUnitId);

    public void ShowMediationDebugger() => Record("debugger");

    private void Record(string call) => Calls.Add((call, Clock()));
}
