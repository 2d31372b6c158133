/*
 * Keeps one interstitial, one rewarded video and one banner, each with loading and loaded flags,
 * and turns outcomes into named messages sent through Send. A caller first gives the identifiers
 * to initialize, then loads a format and shows it; a load or show made too early gets that
 * format's failure message. The network answers a load after its latency, and that answer updates
 * the flags. Showing an interstitial or video uses up the loaded ad, while a loaded banner can be
 * shown and hidden repeatedly.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// The desktop stand-in of the Huawei ads plug-in (builds whose application identifier ends in ".huawei"): the same test
/// network and the same ads in the game window, reported as messages to the receiver object, delivered on the main
/// thread at the start of a later frame.
/// </summary>
public sealed class DesktopHuaweiAdsPlugin : IHuaweiAdsPlugin
{
    public const string DefaultReceiverName = "HuaweiAdsListener";

    private readonly DesktopAdNetwork network;
    private string interstitialId = string.Empty;
    private string videoId = string.Empty;
    private string bannerId = string.Empty;
    private bool initialized;
    private bool interstitialLoaded;
    private bool interstitialLoading;
    private bool videoLoaded;
    private bool videoLoading;
    /// <summary>
    /// True from an accepted show request until the view reports its close, so it already holds
    /// before the video has opened.
    /// </summary>
    private bool videoShown;
    private bool bannerLoaded;
    private bool bannerLoading;
    private TestBannerAd? bannerView;

    public DesktopHuaweiAdsPlugin(DesktopAdNetwork network, string receiverName = DefaultReceiverName)
    {
        this.network = network ?? throw new ArgumentNullException(nameof(network));
        ReceiverName = receiverName;
    }

    public string ReceiverName { get; }

    public DesktopAdNetwork Network => network;

    public bool TestMode { get; private set; }

    public bool? Consent { get; private set; }

    public TestBannerAd? BannerView => bannerView;

    public void initialize(string interstitialId, string videoId, string bannerId)
    {
        // A null identifier becomes empty, which Usable rejects: after initialize(null, "v", "b")
        // interstitial loads fail while video and banner loads go on to the network.
        this.interstitialId = interstitialId ?? string.Empty;
        this.videoId = videoId ?? string.Empty;
        this.bannerId = bannerId ?? string.Empty;
        initialized = true;
    }

    public void setTestMode(bool testMode) => TestMode = testMode;

    public void setConsent(bool consent) => Consent = consent;

    public void loadInterstitial()
    {
        // A request made while an ad is loading or waiting sends no message of its own; the
        // listener gets one answer for the load under way.
        if (interstitialLoading || interstitialLoaded) return;
        if (!Usable(interstitialId))
        {
            Send("OnInterstitialLoadFailed");
            return;
        }
        interstitialLoading = true;
        network.Load("Huawei interstitial", filled =>
        {
            // Both flags are settled before the message is sent, so a listener that reacts by
            // showing or loading again finds the new state.
            interstitialLoading = false;
            interstitialLoaded = filled;
            Send(filled ? "OnInterstitialLoadSucceeded" : "OnInterstitialLoadFailed");
        });
    }

    public bool isInterstitialLoaded() => interstitialLoaded;

    public bool isInterstitialLoading() => interstitialLoading;

    public void showInterstitial()
    {
        if (!interstitialLoaded)
        {
            Send("OnInterstitialFailed");
            return;
        }
        // Cleared before the failure switch is read, so a failed display also consumes the ad and
        // needs a new load before the next try.
        interstitialLoaded = false;
        if (network.FailDisplays)
        {
            Send("OnInterstitialFailed");
            return;
        }
        network.Later(() =>
        {
            var view = TestInterstitialAd.Open(network.Settings.NetworkName + " (Huawei)", interstitialId);
            view.Clicked += () => Send("OnInterstitialClicked");
            view.Closed += () => Send("OnInterstitialClosed");
            Send("OnInterstitialOpened");
        });
    }

    public void loadRewardedVideo()
    {
        if (videoLoading || videoLoaded) return;
        if (!Usable(videoId))
        {
            Send("OnVideoLoadFailed");
            return;
        }
        videoLoading = true;
        network.Load("Huawei rewarded video", filled =>
        {
            videoLoading = false;
            videoLoaded = filled;
            Send(filled ? "OnVideoLoadSucceeded" : "OnVideoLoadFailed");
        });
    }

    public bool isRewardedVideoLoaded() => videoLoaded;

    public bool isRewardedVideoShown() => videoShown;

    public void showRewardedVideo()
    {
        if (!videoLoaded)
        {
            Send("OnVideoFailed");
            return;
        }
        videoLoaded = false;
        if (network.FailDisplays)
        {
            Send("OnVideoFailed");
            return;
        }
        videoShown = true;
        network.Later(() =>
        {
            var view = TestRewardedAd.Open(network.Settings.NetworkName + " (Huawei)", videoId, network.Settings.RewardedVideoSeconds);
            view.Clicked += () => Send("OnVideoClicked");
            view.Completed += () =>
            {
                Send("OnVideoFinished");
                Send("OnVideoRewarded");
            };
            // For a video watched to its end, completed is true and this handler sends only
            // OnVideoClosed. For one closed early, OnVideoCancelled goes first, so OnVideoClosed
            // ends the display in both cases.
            view.Closed += completed =>
            {
                videoShown = false;
                if (!completed) Send("OnVideoCancelled");
                Send("OnVideoClosed");
            };
            Send("OnVideoOpened");
        });
    }

    public void loadBanner()
    {
        if (bannerLoading || bannerLoaded) return;
        if (!Usable(bannerId))
        {
            Send("OnBannerLoadFailed");
            return;
        }
        bannerLoading = true;
        network.Load("Huawei banner", filled =>
        {
            bannerLoading = false;
            bannerLoaded = filled;
            // An existing view is reused, and the click handler is attached only to a new one, so
            // repeated loads do not multiply OnBannerClicked.
            if (filled && (bannerView is null || bannerView.IsDestroyed))
            {
                bannerView = TestBannerAd.Create(network.Settings.NetworkName + " (Huawei)", bannerId);
                bannerView.Clicked += () => Send("OnBannerClicked");
            }
            Send(filled ? "OnBannerLoadSucceeded" : "OnBannerLoadFailed");
        });
    }

    public bool isBannerLoaded() => bannerLoaded;

    public void showBanner()
    {
        if (!bannerLoaded || bannerView is null || bannerView.IsDestroyed)
        {
            Send("OnBannerFailed");
            return;
        }
        // A banner already on screen is left alone without a second OnBannerOpened; hideBanner
        // likewise stays silent when nothing is visible.
        if (bannerView.IsVisible) return;
        bannerView.SetVisible(true);
        Send("OnBannerOpened");
    }

    public void hideBanner()
    {
        if (bannerView is null || bannerView.IsDestroyed || !bannerView.IsVisible) return;
        bannerView.SetVisible(false);
        Send("OnBannerClosed");
    }

    /// <summary>
    /// Shared check of the three loads. On false the caller sends its failure message and leaves
    /// its loading flag unset, so a later call can try again.
    /// </summary>
    private bool Usable(string adUnitId)
    {
        if (!initialized) Debug.LogWarning("[ads] Huawei test plug-in used before initialize");
        return initialized && adUnitId.Length > 0;
    }

    /// <summary>A callback to the receiver object, delivered at the start of the next frame.</summary>
    private void Send(string callback) => NativeMessages.Send(ReceiverName, callback, string.Empty);
}
