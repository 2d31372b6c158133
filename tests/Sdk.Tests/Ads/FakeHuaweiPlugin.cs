/*
 * Replaces the native Huawei plug-in with a recorder: commands append a text and a time to one
 * list, while state queries return whatever the test last assigned. Nothing links the two, so a
 * load command leaves the loaded flags untouched until the test sets them. No callback is raised
 * from here; the test sends those itself to the object named by ReceiverName.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Ads;

/// <summary>A Huawei ads plug-in whose ad state the test sets; calls are recorded with their time.</summary>
public sealed class FakeHuaweiPlugin : IHuaweiAdsPlugin
{
    public readonly List<(string Call, float At)> Calls = new();

    /// <summary>
    /// Reads zero until a test supplies a clock, so calls recorded before that carry time 0.
    /// </summary>
    public Func<float> Clock { get; set; } = () => 0f;

    public string ReceiverName { get; set; } = "HuaweiAdsReceiver";

    public bool InterstitialLoaded { get; set; }

    public bool InterstitialLoading { get; set; }

    public bool VideoLoaded { get; set; }

    public bool VideoShown { get; set; }

    public bool BannerLoaded { get; set; }

    /// <summary>
    /// Evaluated lazily over the live list, so each enumeration also sees calls recorded since the
    /// last one.
    /// </summary>
    public IEnumerable<string> Names => Calls.Select(c => c.Call);

    /// <summary>
    /// Compares the whole recorded text, so a call with an argument must be asked for with it, for
    /// example "consent True".
    /// </summary>
    public List<float> TimesOf(string call) => Calls.Where(c => c.Call == call).Select(c => c.At).ToList();

    public void initialize(string interstitialId, string videoId, string bannerId) => Record($"initialize {interstitialId} {videoId} {bannerId}");

    public void setTestMode(bool testMode) => Record("test mode " + testMode);

    public void setConsent(bool consent) => Record("consent " + consent);

    public void loadInterstitial() => Record("load interstitial");

    public bool isInterstitialLoaded() => InterstitialLoaded;

    public bool isInterstitialLoading() => InterstitialLoading;

    public void showInterstitial() => Record("show interstitial");

    public void loadRewardedVideo() => Record("load video");

    public bool isRewardedVideoLoaded() => VideoLoaded;

    public bool isRewardedVideoShown() => VideoShown;

    public void showRewardedVideo() => Record("show video");

    public void loadBanner() => Record("load banner");

    public bool isBannerLoaded() => BannerLoaded;

    public void showBanner() => Record("show banner");

    public void hideBanner() => Record("hide banner");

    private void Record(string call) => Calls.Add((call, Clock()));
}
