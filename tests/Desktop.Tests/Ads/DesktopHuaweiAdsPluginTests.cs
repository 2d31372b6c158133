/*
 * Drives the plugin against the desktop test network in a headless host and checks which callbacks
 * reach its receiver object, and in what order. The constructor builds host, plugin and a
 * recording component for each test; the tests then call the plugin, advance game time, press the
 * ad's buttons and compare the recorded names. Frames are stepped before the comparisons because
 * callbacks arrive while the host runs.
 */
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.Ads;

public sealed class DesktopHuaweiAdsPluginTests : IDisposable
{
    private readonly HeadlessHost host;

    public DesktopHuaweiAdsPluginTests()
    {
        DesktopDispatcher.Install();
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });
        Plugin = new DesktopHuaweiAdsPlugin(new DesktopAdNetwork(new DesktopAdsSettings { RewardedVideoSeconds = 2f, Seed = 3 }));
        // The plugin finds its receiver by object name, so the recorder must sit on an object
        // called exactly that, and it is in place before initialize.
        Receiver = new GameObject(Plugin.ReceiverName).AddComponent<Recorder>();
        Plugin.initialize("hw-is", "hw-rw", "hw-bn");
    }

    private DesktopHuaweiAdsPlugin Plugin { get; }

    private Recorder Receiver { get; }

    public void Dispose()
    {
        // The current ad is static, so one left open by a failed assertion is closed while the
        // host can still run frames.
        TestRewardedAd.Current?.Close();
        host.StepFrames(2);
        host.Dispose();
    }

    [Theory]
    [InlineData(true, "OnVideoOpened,OnVideoFinished,OnVideoRewarded,OnVideoClosed")]
    [InlineData(false, "OnVideoOpened,OnVideoCancelled,OnVideoClosed")]
    public void A_rewarded_video_reports_its_reward_or_its_cancel_to_the_receiver(bool watch, string expected)
    {
        Plugin.loadRewardedVideo();
        Assert.True(host.RunUntil(Plugin.isRewardedVideoLoaded, 120));
        Assert.Equal(new[] { "OnVideoLoadSucceeded" }, Receiver.Calls);
        // Dropping the load callback lets the final comparison cover the show alone.
        Receiver.Calls.Clear();

        Plugin.showRewardedVideo();
        Assert.True(Plugin.isRewardedVideoShown());
        // The video lasts 2 seconds: 2.2 passes its end and earns the reward, 0.5 leaves it
        // unfinished so that closing counts as a cancel.
        host.RunFor(watch ? 2.2f : 0.5f);
        ScreenDriver.PressNamed(host, TestRewardedAd.CloseButtonName);
        host.StepFrames(3);
        Assert.Equal(expected.Split(','), Receiver.Calls);
        Assert.False(Plugin.isRewardedVideoShown());
    }

    [Fact]
    public void The_banner_shows_after_loading_and_reports_open_click_and_close()
    {
        // Nothing is loaded yet, so this show must report a failure. The recorder is not cleared
        // afterwards, which is why OnBannerFailed also heads the final list.
        Plugin.showBanner();
        host.StepFrames(2);
        Assert.Equal(new[] { "OnBannerFailed" }, Receiver.Calls);
        Plugin.loadBanner();
        Assert.True(host.RunUntil(Plugin.isBannerLoaded, 120));
        Plugin.showBanner();
        ScreenDriver.PressNamed(host, TestBannerAd.ClickAreaName);
        Plugin.hideBanner();
        host.StepFrames(2);
        Assert.Equal(new[] { "OnBannerFailed", "OnBannerLoadSucceeded", "OnBannerOpened", "OnBannerClicked", "OnBannerClosed" }, Receiver.Calls);
    }

    [Fact]
    public void A_failing_network_reports_load_and_display_failures()
    {
        Plugin.Network.FailLoads = true;
        Plugin.loadInterstitial();
        // Even a load that is going to fail is pending first; its failure arrives only as time
        // runs.
        Assert.True(Plugin.isInterstitialLoading());
        host.RunFor(1f);
        Assert.False(Plugin.isInterstitialLoaded());
        // Both switches are flipped between requests, so this load succeeds and only the display
        // fails.
        Plugin.Network.FailLoads = false;
        Plugin.Network.FailDisplays = true;
        Plugin.loadInterstitial();
        Assert.True(host.RunUntil(Plugin.isInterstitialLoaded, 120));
        Plugin.showInterstitial();
        host.StepFrames(2);
        Assert.Equal(new[] { "OnInterstitialLoadFailed", "OnInterstitialLoadSucceeded", "OnInterstitialFailed" }, Receiver.Calls);
    }

    /// <summary>
    /// Its methods are not subscribed anywhere: they are called by name with one string argument.
    /// Renaming one, or changing its signature, would lose that callback.
    /// </summary>
    private sealed class Recorder : MonoBehaviour
    {
        public readonly List<string> Calls = new();

        public void OnVideoLoadSucceeded(string _) => Calls.Add(nameof(OnVideoLoadSucceeded));
        public void OnVideoOpened(string _) => Calls.Add(nameof(OnVideoOpened));
        public void OnVideoFinished(string _) => Calls.Add(nameof(OnVideoFinished));
        public void OnVideoRewarded(string _) => Calls.Add(nameof(OnVideoRewarded));
        public void OnVideoCancelled(string _) => Calls.Add(nameof(OnVideoCancelled));
        public void OnVideoClosed(string _) => Calls.Add(nameof(OnVideoClosed));
        public void OnBannerFailed(string _) => Calls.Add(nameof(OnBannerFailed));
        public void OnBannerLoadSucceeded(string _) => Calls.Add(nameof(OnBannerLoadSucceeded));
        public void OnBannerOpened(string _) => Calls.Add(nameof(OnBannerOpened));
        public void OnBannerClicked(string _) => Calls.Add(nameof(OnBannerClicked));
        public void OnBannerClosed(string _) => Calls.Add(nameof(OnBannerClosed));
        public void OnInterstitialLoadFailed(string _) => Calls.Add(nameof(OnInterstitialLoadFailed));
        public void OnInterstitialLoadSucceeded(string _) => Calls.Add(nameof(OnInterstitialLoadSucceeded));
        public void OnInterstitialFailed(string _) => Calls.Add(nameof(OnInterstitialFailed));
    }
}
