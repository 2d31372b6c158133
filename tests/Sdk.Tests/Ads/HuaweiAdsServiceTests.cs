/*
 * Tests HuaweiAdsService against a fake plug-in, mostly through a nested Setup that builds the
 * service by hand. A test sets the plug-in's state flags, calls the service or sends a named
 * native message to the receiver object, and then checks the plug-in's call log and the events
 * raised. Time is simulated by the fixture, so retry delays are measured in stepped frames. The
 * last test instead lets the facade create the service.
 */
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Ads;

public sealed class HuaweiAdsServiceTests
{
    /// <summary>
    /// Alternating keys and values, handed to the fixture as local settings; the service's
    /// identifiers and test mode in the assertions below come from here.
    /// </summary>
    private static readonly string[] Ids =
    {
        HuaweiAdsService.InterstitialIdKey, "hw-interstitial", HuaweiAdsService.VideoIdKey, "hw-video",
        HuaweiAdsService.BannerIdKey, "hw-banner", HuaweiAdsService.TestModeKey, "True",
    };

    /// <summary>
    /// Owns the fixture for one test, so disposing it ends the simulated run; each test gets its
    /// own service, plug-in and event list.
    /// </summary>
    private sealed class Setup : IDisposable
    {
        public Setup(bool autoCaching = true, bool consent = true)
        {
            // Ads are not started by the fixture, which leaves the service created below as the
            // one under test.
            Ads = AdsFixture.Start(local: Ids, startAds: false);
            // Uses engine time so that recorded call times can be compared with the fixture's
            // simulated clock.
            Plugin.Clock = () => Time.realtimeSinceStartup;
            AdsPlatform.HuaweiAds = Plugin;
            Service = new HuaweiAdsService();
            // Handlers are attached before Initialize, so an event raised during initialization
            // would be recorded too.
            Service.VideoSuccessEvent += () => Events.Add("success");
            Service.VideoCaneceledEvent += () => Events.Add("canceled");
            Service.VideoFailEvent += id => Events.Add("video fail " + id);
            Service.VideoDisplayEvent += id => Events.Add("video display " + id);
            Service.InterstitialDisplayEvent += id => Events.Add("interstitial display " + id);
            Service.ClickOnBannerEvent += id => Events.Add("banner click " + id);
            // Consent is given before the plug-in is initialized, yet the first test expects it to
            // reach the plug-in last; the service has to hold the value until then.
            Service.SetConsent(consent);
            Service.Initialize(autoCaching);
        }

        public AdsFixture Ads { get; }

        public FakeHuaweiPlugin Plugin { get; } = new();

        public HuaweiAdsService Service { get; }

        public List<string> Events { get; } = new();

        /// <summary>The plug-in reports back to the receiver object, as its messages do.</summary>
        public void Callback(string name)
        {
            // The message finds its target by object name, so the receiver must already exist,
            // which Initialize ensures. The frame stepped afterwards lets work started by the
            // callback run before the test asserts.
            NativeMessages.Send(Plugin.ReceiverName, name, string.Empty);
            Ads.Step();
        }

        public void Dispose() => Ads.Dispose();
    }

    [Fact]
    public void Initialisation_hands_the_identifiers_test_mode_and_consent_to_the_plugin_and_makes_the_receiver()
    {
        using var s = new Setup();
        // Compares the complete log in order, so an additional or repeated call during
        // initialization would fail the test too.
        Assert.Equal(new[] { "initialize hw-interstitial hw-video hw-banner", "test mode True", "consent True" }, s.Plugin.Names);
        var receiver = GameObject.Find(s.Plugin.ReceiverName)!;
        Assert.Equal(HuaweiAdsService.NativeProxyParentName, receiver.transform.parent!.name);
        Assert.Same(s.Service, receiver.GetComponent<HuaweiAdsComponent>()!.Service);
        Assert.True(s.Ads.Sdk.Logged("HuaweiAdsService::Initialize"));
    }

    [Fact]
    public void Consecutive_video_load_failures_back_off_one_two_four_seconds_and_a_success_resets_the_delay()
    {
        using var s = new Setup();
        // With automatic caching the first video load comes without a request; waiting for it
        // gives the loop a known starting point.
        Assert.True(s.Ads.Sdk.RunUntil(() => s.Plugin.TimesOf("load video").Count == 1, 1f));
        var gaps = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            int loads = s.Plugin.TimesOf("load video").Count;
            s.Callback("OnVideoLoadFailed");
            // Callback has already stepped one frame, so one frame time is taken off to get the
            // moment the failure was delivered.
            float failedAt = s.Ads.Sdk.Now - s.Ads.Host.FrameTime;
            // The six-second limit leaves room for the longest expected wait of four seconds.
            Assert.True(s.Ads.Sdk.RunUntil(() => s.Plugin.TimesOf("load video").Count > loads, 6f));
            gaps.Add(s.Plugin.TimesOf("load video").Last() - failedAt);
        }
        // The delay doubles from one failure to the next: 1, 2, then 4 seconds. The ranges allow
        // 0.02 seconds below and 0.04 above, because loads can only start on frame boundaries.
        Assert.Collection(gaps, g => Assert.InRange(g, 0.98f, 1.04f), g => Assert.InRange(g, 1.98f, 2.04f), g => Assert.InRange(g, 3.98f, 4.04f));

        s.Callback("OnVideoLoadSucceeded");
        Assert.Equal(HuaweiAdsService.STARTING_VIDEO_LOAD_DELAY, s.Service.VideoLoadDelay);
    }

    /// <summary>
    /// With automatic loading the count is 2: the initial load plus one retry about a second after
    /// the failure, inside the 1.5 seconds run. Without it neither happens, so the count is 0,
    /// although the stored delay becomes 1 in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 0)]
    public void A_failed_interstitial_load_is_retried_only_with_automatic_loading(bool autoCaching, int expectedLoads)
    {
        using var s = new Setup(autoCaching);
        s.Ads.Run(1f);
        s.Callback("OnInterstitialLoadFailed");
        s.Ads.Run(1.5f);
        Assert.Equal(expectedLoads, s.Plugin.TimesOf("load interstitial").Count);
        Assert.Equal(1f, s.Service.InterstitialLoadDelay);

        // An explicit request loads within the call, whatever the automatic setting, so no frame
        // is stepped before the count is checked.
        s.Service.StartCachingInterstitial();
        Assert.Equal(expectedLoads + 1, s.Plugin.TimesOf("load interstitial").Count);
    }

    /// <summary>
    /// The placements "GameComplete" and "SkipLevel" are passed in but must not appear in any
    /// event; listeners receive the configured identifiers instead.
    /// </summary>
    [Fact]
    public void Display_failure_and_banner_click_carry_the_ad_unit_identifiers_not_the_placement()
    {
        using var s = new Setup();
        s.Plugin.InterstitialLoaded = true;
        s.Service.ShowAdWithLocation("GameComplete");
        s.Callback("OnInterstitialOpened");
        s.Plugin.VideoLoaded = true;
        s.Service.ShowVideo("SkipLevel");
        s.Callback("OnVideoOpened");
        s.Callback("OnVideoFailed");
        s.Callback("OnBannerClicked");
        Assert.Equal(new[] { "interstitial display hw-interstitial", "video display hw-video", "video fail hw-video", "banner click hw-banner" }, s.Events);
    }

    [Theory]
    [InlineData("OnVideoRewarded", "success")]
    [InlineData("OnVideoCancelled", "canceled")]
    public void A_video_result_arrives_with_its_callback_and_the_close_adds_nothing(string callback, string result)
    {
        using var s = new Setup();
        s.Plugin.VideoLoaded = true;
        s.Service.ShowVideo("SkipLevel");
        s.Callback(callback);
        Assert.Equal(new[] { result }, s.Events);
        // Clearing the flag makes the plug-in report no video in stock, so the close can lead to a
        // new load.
        s.Plugin.VideoLoaded = false;
        s.Callback("OnVideoClosed");
        s.Ads.Run(1f);
        Assert.Equal(new[] { result }, s.Events);
        // Skips the three initialization entries and looks for a load among the rest.
        Assert.Contains("load video", s.Plugin.Names.Skip(3));
    }

    /// <summary>
    /// No frame is stepped between the request and the assertion, so a deferred failure would make
    /// this test fail.
    /// </summary>
    [Fact]
    public void A_video_asked_for_while_none_is_loaded_fails_inside_the_call()
    {
        using var s = new Setup();
        s.Service.ShowVideo("SkipLevel");
        Assert.Equal(new[] { "video fail hw-video" }, s.Events);
        Assert.True(s.Ads.Sdk.Logged("HuaweiAdsService::ShowVideo"));
    }

    /// <summary>
    /// Automatic caching is off so that loads in the log can only come from the show requests. The
    /// first request logs one load; the second finds the loading flag set and adds none, leaving a
    /// single entry. Neither raises an event.
    /// </summary>
    [Fact]
    public void An_interstitial_that_is_not_loaded_is_loaded_instead_unless_one_is_loading()
    {
        using var s = new Setup(autoCaching: false);
        s.Service.ShowAdWithLocation("GameComplete");
        Assert.Equal("load interstitial", s.Plugin.Names.Last());
        s.Plugin.InterstitialLoading = true;
        s.Service.ShowAdWithLocation("GameComplete");
        Assert.Single(s.Plugin.TimesOf("load interstitial"));
        Assert.Empty(s.Events);
    }

    /// <summary>
    /// Hiding does not cancel a show that is still waiting for its load: the later load message
    /// still puts the banner up.
    /// </summary>
    [Fact]
    public void A_banner_requested_before_it_loaded_is_shown_when_it_loads_even_after_a_hide()
    {
        using var s = new Setup();
        s.Service.ShowBanner();
        Assert.Equal("load banner", s.Plugin.Names.Last());
        s.Service.HideBanner();
        s.Plugin.BannerLoaded = true;
        s.Callback("OnBannerLoadSucceeded");
        Assert.Equal("show banner", s.Plugin.Names.Last());
    }

    [Fact]
    public void A_destroyed_receiver_forwards_nothing()
    {
        using var s = new Setup();
        var receiver = GameObject.Find(s.Plugin.ReceiverName)!.GetComponent<HuaweiAdsComponent>()!;
        EngineObject.DestroyImmediate(receiver);
        // Destroying the component clears its link to the service, so messages can no longer pass
        // through it. The service itself keeps working for direct calls, as the failure event
        // below shows.
        Assert.Null(receiver.Service);
        s.Service.ShowVideo("SkipLevel");
        Assert.Equal(new[] { "video fail hw-video" }, s.Events);
    }

    [Fact]
    public void On_a_huawei_build_the_facade_creates_the_huawei_service_and_hands_it_to_the_mechanisms()
    {
        var plugin = new FakeHuaweiPlugin();
        // The package identifier selects the Huawei service even though another provider type is
        // offered; TestProvider.Last staying null proves that type was not instantiated. The
        // plug-in is installed through the platform hook because the fixture starts the ads itself
        // here.
        using var ads = AdsFixture.Start(local: Ids, identifier: "com.tidrel.game.huawei", provider: typeof(TestProvider),
            platform: () => AdsPlatform.HuaweiAds = plugin);
        var service = Assert.IsType<HuaweiAdsService>(ads.Facade.AdsProvider);
        Assert.Null(TestProvider.Last);
        // All three mechanisms must share the facade's instance; a second service would have its
        // own state and events.
        Assert.Same(service, ads.Interstitial.AdsProvider);
        Assert.Same(service, ads.Rewarded.AdsProvider);
        Assert.Same(service, ads.Banner.AdsProvider);
        Assert.Contains("consent True", plugin.Names);
    }
}
