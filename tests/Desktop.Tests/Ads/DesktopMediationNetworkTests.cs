/*
 * Tests the desktop mediation SDK on top of the test ad network, in a headless host with simulated
 * time. Start builds the SDK, subscribes to its events before initialising it, and waits until it
 * is ready; from then on the events of the three formats land as text in one shared list. Tests
 * request and show ads, press their buttons, and compare that list with the expected order. The
 * list also holds the start-up and load entries, which some tests skip or include.
 */
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Tests.Ads;

public sealed class DesktopMediationNetworkTests : IDisposable
{
    private readonly HeadlessHost host;
    /// <summary>
    /// One list for all formats, so the order between different events can be asserted too.
    /// </summary>
    private readonly List<string> callbacks = new();
    private readonly List<MediationAdInfo> paid = new();

    public DesktopMediationNetworkTests()
    {
        DesktopDispatcher.Install();
        host = new HeadlessHost(new HostOptions { DataPath = HeadlessHost.TempDataPath(), ScreenWidth = 540, ScreenHeight = 960 });
    }

    public void Dispose()
    {
        // Open ads are held in statics, so they are closed before the host goes, or the next test
        // could find them.
        TestInterstitialAd.Current?.Close();
        TestRewardedAd.Current?.Close();
        host.StepFrames(2);
        host.Dispose();
    }

    /// <summary>
    /// Subscribes before InitializeSdk so that no event is missed. Initialisation must not finish
    /// inside the call, hence the check for false before frames are run.
    /// </summary>
    private DesktopMediationNetwork Start(DesktopAdsSettings? settings = null)
    {
        var sdk = new DesktopMediationNetwork(new DesktopAdNetwork(settings ?? new DesktopAdsSettings { Seed = 7 }));
        Watch(sdk.Interstitial, "interstitial");
        Watch(sdk.Rewarded, "rewarded");
        Watch(sdk.Banner, "banner");
        sdk.SdkInitialized += () => callbacks.Add("initialized");
        sdk.SetSdkKey("key");
        sdk.InitializeSdk();
        Assert.False(sdk.IsInitialized());
        Assert.True(host.RunUntil(sdk.IsInitialized, 120));
        return sdk;
    }

    /// <summary>
    /// Turns each event into a line led by the format, keeping only the detail tests compare: the
    /// ad unit id for loads, the error code for failed loads, the placement for displays.
    /// </summary>
    private void Watch(MediationAdCallbacks c, string format)
    {
        c.Loaded += (id, _) => callbacks.Add(format + " loaded " + id);
        c.LoadFailed += (id, e) => callbacks.Add(format + " load failed " + e.Code);
        c.Displayed += (id, i) => callbacks.Add(format + " displayed " + i.Placement);
        c.DisplayFailed += (id, e, _) => callbacks.Add(format + " display failed");
        c.Clicked += (id, _) => callbacks.Add(format + " clicked");
        c.Hidden += (id, _) => callbacks.Add(format + " hidden");
        c.RewardReceived += (id, _, _) => callbacks.Add(format + " reward");
        c.RevenuePaid += (id, i) =>
        {
            callbacks.Add(format + " paid");
            paid.Add(i);
        };
    }

    /// <summary>
    /// Starts a load and runs up to 120 until the ad is ready, failing the test if it never is.
    /// </summary>
    private void Load(Action load, Func<bool> ready)
    {
        int before = callbacks.Count;
        load();
        Assert.Equal(before, callbacks.Count); // never answered inside the call
        Assert.True(host.RunUntil(ready, 120));
    }

    [Fact]
    public void An_interstitial_covers_the_window_until_its_close_button_is_pressed()
    {
        var sdk = Start();
        Load(() => sdk.LoadInterstitial("is"), () => sdk.IsInterstitialReady("is"));
        sdk.ShowInterstitial("is", "GameComplete");
        // Showing uses up the loaded ad at once, before any frame has run.
        Assert.False(sdk.IsInterstitialReady("is"));
        host.StepFrames(2);
        var canvas = GameObject.Find(TestInterstitialAd.CanvasName)!.GetComponent<Canvas>()!;
        // A modal canvas keeps input from the game beneath the ad.
        Assert.True(canvas.modal);

        ScreenDriver.PressNamed(host, TestInterstitialAd.ClickAreaName);
        ScreenDriver.PressNamed(host, TestInterstitialAd.CloseButtonName);
        host.StepFrames(2);
        Assert.Null(GameObject.Find(TestInterstitialAd.CanvasName));
        Assert.Equal(new[] { "initialized", "interstitial loaded is", "interstitial displayed GameComplete", "interstitial paid", "interstitial clicked", "interstitial hidden" },
            callbacks);
        // Single also proves that one show is paid exactly once.
        Assert.InRange(paid.Single().Revenue, 0.004, 0.02);
        Assert.Equal("DesktopTestNetwork", paid.Single().NetworkName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewarded_video_grants_the_reward_only_when_watched_to_the_end(bool watch)
    {
        var sdk = Start(new DesktopAdsSettings { RewardedVideoSeconds = 3f, Seed = 1 });
        Load(() => sdk.LoadRewardedAd("rw"), () => sdk.IsRewardedAdReady("rw"));
        sdk.ShowRewardedAd("rw", "SkipLevel");
        host.StepFrames(2);
        var countdown = GameObject.Find(TestRewardedAd.CountdownName)!.GetComponent<Text>()!;
        Assert.Equal("Reward in 3 s", countdown.text);

        // The video lasts 3 seconds. After 3.1 the reward is earned; after 1.5 another 1.5 remain,
        // which the countdown rounds up to 2.
        host.RunFor(watch ? 3.1f : 1.5f);
        Assert.Equal(watch ? "Reward earned" : "Reward in 2 s", countdown.text);
        ScreenDriver.PressNamed(host, TestRewardedAd.CloseButtonName);
        host.StepFrames(2);

        var expected = new List<string> { "rewarded displayed SkipLevel", "rewarded paid" };
        if (watch) expected.Add("rewarded reward");
        expected.Add("rewarded hidden");
        // Skips "initialized" and "rewarded loaded rw", the two entries made before the show.
        Assert.Equal(expected, callbacks.Skip(2));
        Assert.InRange(paid.Single().Revenue, 0.01, 0.04);
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_and_follows_show_and_hide()
    {
        var sdk = Start();
        sdk.CreateBanner("bn", MediationBannerPosition.BottomCenter);
        sdk.ShowBanner("bn");
        // No load is requested here: the banner loads by itself and appears once filled. Until
        // then the view may be null or hidden, and the pattern covers both.
        Assert.True(host.RunUntil(() => sdk.BannerView("bn") is { IsVisible: true }, 120));
        // One more frame lays the banner out, so the rectangle read next is its final one.
        host.Step();
        var strip = ScreenDriver.FindButtonNamed(TestBannerAd.ClickAreaName)!.rectTransform!.worldRect;
        Assert.InRange(strip.yMin, -0.5f, 0.5f); // bottom edge of the 960-pixel screen (y grows upwards)
        Assert.InRange(strip.width, 539f, 541f);

        ScreenDriver.PressNamed(host, TestBannerAd.ClickAreaName);
        host.StepFrames(2);
        // Only presence is checked, since the position of these entries among the banner's others
        // is not the point here.
        Assert.Contains("banner clicked", callbacks);
        Assert.Contains("banner paid", callbacks);
        sdk.HideBanner("bn");
        Assert.False(sdk.BannerView("bn")!.IsVisible);
    }

    [Fact]
    public void Failure_switches_fail_loads_and_displays_and_can_be_flipped_while_running()
    {
        var sdk = Start(new DesktopAdsSettings { FailLoads = true });
        sdk.LoadInterstitial("is");
        host.RunFor(1f);
        Assert.Contains("interstitial load failed 204", callbacks);
        Assert.False(sdk.IsInterstitialReady("is"));

        // The same SDK instance goes on with the switches reversed: the next load fills and its
        // display fails.
        sdk.Network.FailLoads = false;
        sdk.Network.FailDisplays = true;
        Load(() => sdk.LoadRewardedAd("rw"), () => sdk.IsRewardedAdReady("rw"));
        sdk.ShowRewardedAd("rw", "SkipLevel");
        host.StepFrames(2);
        Assert.Equal("rewarded display failed", callbacks.Last());
        // A failed display must leave nothing on screen.
        Assert.Null(GameObject.Find(TestRewardedAd.CanvasName));
    }

    [Fact]
    public void A_fill_rate_of_zero_fills_nothing_and_answers_after_the_latency()
    {
        var sdk = Start(new DesktopAdsSettings { FillRate = 0, LoadLatency = 0.5f });
        sdk.LoadRewardedAd("rw");
        // The latency is 0.5 seconds: at 0.45 no answer may have come, at 0.55 the failure must be
        // there. An unfilled request therefore waits as long as the latency says and ends with the
        // same code 204 as a forced load failure.
        host.RunFor(0.45f);
        Assert.DoesNotContain(callbacks, c => c.StartsWith("rewarded", StringComparison.Ordinal));
        host.RunFor(0.1f);
        Assert.Equal("rewarded load failed 204", callbacks.Last());
    }
}
