/*
 * Checks AppLovinProvider against a fake mediation SDK: tests raise the network's answers by hand,
 * then compare the calls the provider made and the events it raised with exact lists. Setup starts
 * the facade, puts the fakes into the static AdsPlatform, adds the provider, subscribes to its
 * events, sets the consent and calls Initialize. Ads are first loaded when a test calls
 * FinishInitialization, so what happens before that call can be checked separately. Retry and
 * result delays pass by stepping the host.
 */
using System.Globalization;
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Ads;

public sealed class AppLovinProviderTests
{
    /// <summary>
    /// Entries as the fake SDK writes them into its call list. They contain the unit names from
    /// Ids, so both must change together.
    /// </summary>
    private const string Rewarded = "load rewarded rw-unit";
    private const string InterstitialLoad = "load interstitial is-unit";

    /// <summary>
    /// Alternating keys and values, the form in which AdsFixture takes local settings; an odd
    /// number of entries would shift the pairs.
    /// </summary>
    private static readonly string[] Ids =
    {
        AppLovinProvider.SdkKeyKey, "sdk-key", AppLovinProvider.VideoIdKey, "rw-unit",
        AppLovinProvider.InterstitialIdKey, "is-unit", AppLovinProvider.BannerIdKey, "bn-unit",
    };

    private sealed class Setup : IDisposable
    {
        public Setup(bool consent = true, bool autoCaching = true, string[]? local = null, IReadOnlyDictionary<string, string>? remote = null)
        {
            // Ads are started only when remote values are given, because only then does the
            // fixture wait for the first fetch. Without them no provider is created by the facade,
            // and the one added below is the only one.
            Ads = AdsFixture.Start(local: Ids.Concat(local ?? Array.Empty<string>()).ToArray(), remote: remote, startAds: remote is not null);
            // Gives the fake SDK the engine's time, so that the times it records can be subtracted
            // from the harness's Now.
            Sdk.Clock = () => Time.realtimeSinceStartup;
            // The fakes have to be in place before SetConsent and Initialize below, which make the
            // provider call them.
            AdsPlatform.Mediation = Sdk;
            AdsPlatform.AudienceNetwork = Audience;
            Provider = new GameObject("AppLovinProvider").AddComponent<AppLovinProvider>();
            Provider.VideoFailEvent += p => Events.Add("fail " + p);
            Provider.VideoSuccessEvent += () => Events.Add("success");
            Provider.VideoCaneceledEvent += () => Events.Add("canceled");
            Provider.InterstitialDisplayEvent += p => Events.Add("interstitial display " + p);
            Provider.EndOfAdEvent += () => Events.Add("end of ad");
            Provider.AdFailEvent += () => Events.Add("ad fail");
            Provider.SetConsent(consent);
            Provider.Initialize(autoCaching);
        }

        public AdsFixture Ads { get; }

        public FakeMediationSdk Sdk { get; } = new();

        public FakeAudienceNetwork Audience { get; } = new();

        public AppLovinProvider Provider { get; }

        public List<string> Events { get; } = new();

        public MediationAdInfo Info(string unit, string placement = "", double revenue = 0) => new(unit, "TestNet", placement, revenue);

        public void Dispose() => Ads.Dispose();
    }

    /// <summary>
    /// The delay is 2 to the power of attempts / 2: 1 failure gives 2^0.5 = 1.414 s, 4 give 2^2 = 4
    /// s and 10 give 2^5 = 32 s.
    /// </summary>
    [Theory]
    [InlineData(1, 1.414f)]
    [InlineData(4, 4f)]
    [InlineData(10, 32f)]
    public void A_failed_rewarded_load_is_retried_after_two_to_the_half_attempts(int failures, float delay)
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        for (int i = 1; i <= failures; i++)
        {
            // Counted before the failure is raised, so that the retry shows up as an increase.
            int loads = s.Sdk.TimesOf(Rewarded).Count;
            s.Sdk.Rewarded.RaiseLoadFailed("rw-unit", new MediationErrorInfo(204, "No fill"));
            float failedAt = s.Ads.Sdk.Now;
            // Each retry must have gone out before the next failure is raised, since a failure
            // repeated during the wait does not count as another attempt. Earlier delays are
            // shorter than the last one, so the limit suits each round.
            Assert.True(s.Ads.Sdk.RunUntil(() => s.Sdk.TimesOf(Rewarded).Count > loads, delay + 40f));
            // Only the last delay is measured; the earlier rounds just bring the attempt count up.
            // The tolerance allows for the length of a frame.
            if (i == failures) Assert.InRange(s.Sdk.TimesOf(Rewarded).Last() - failedAt, delay - 0.02f, delay + 0.04f);
        }
    }

    [Fact]
    public void A_successful_load_starts_the_retry_sequence_again()
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        s.Sdk.Interstitial.RaiseLoadFailed("is-unit", new MediationErrorInfo(204, "No fill"));
        // Outlasts the first delay of 1.414 s, so the second failure answers a new load and raises
        // the attempt count to 2.
        s.Ads.Run(1.5f);
        s.Sdk.Interstitial.RaiseLoadFailed("is-unit", new MediationErrorInfo(204, "No fill"));
        Assert.Equal(2, s.Provider.RetryInterstitialAttempt);
        s.Sdk.Interstitial.RaiseLoaded("is-unit", s.Info("is-unit"));
        Assert.Equal(0, s.Provider.RetryInterstitialAttempt);

        // Lets the 2 s delay of the second attempt run out before loads are counted, so that a
        // retry left from it cannot pass for the new one.
        s.Ads.Run(2.5f);
        int loads = s.Sdk.TimesOf(InterstitialLoad).Count;
        s.Sdk.Interstitial.RaiseLoadFailed("is-unit", new MediationErrorInfo(204, "No fill"));
        float failedAt = s.Ads.Sdk.Now;
        Assert.True(s.Ads.Sdk.RunUntil(() => s.Sdk.TimesOf(InterstitialLoad).Count > loads, 3f));
        // Back at 2^0.5 = 1.414 s. Without the reset this would be the third attempt, with 2^1.5 =
        // 2.83 s.
        Assert.InRange(s.Sdk.TimesOf(InterstitialLoad).Last() - failedAt, 1.39f, 1.45f);
    }

    /// <summary>
    /// The first value is the time in seconds from the close to the reward; -1 means that no reward
    /// comes.
    /// </summary>
    [Theory]
    [InlineData(0.0f, "success")]
    [InlineData(0.4f, "success")]
    [InlineData(-1f, "canceled")]
    public void The_result_of_a_video_waits_half_a_second_for_a_late_reward(float rewardAfterClose, string result)
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        s.Sdk.RewardedReady = true;
        s.Provider.ShowVideo("SkipLevel");
        Assert.True(s.Provider.IsVideoShowed());
        s.Sdk.Rewarded.RaiseDisplayed("rw-unit", s.Info("rw-unit", "SkipLevel"));
        s.Sdk.Rewarded.RaiseHidden("rw-unit", s.Info("rw-unit", "SkipLevel"));
        Assert.False(s.Provider.IsVideoShowed());
        float closedAt = s.Ads.Sdk.Now;
        if (rewardAfterClose >= 0)
        {
            s.Ads.Run(rewardAfterClose);
            s.Sdk.Rewarded.RaiseRewardReceived("rw-unit", new MediationReward("coins", 1), s.Info("rw-unit"));
        }
        Assert.True(s.Ads.Sdk.RunUntil(() => s.Events.Count > 0, 2f));
        // The result comes half a second after the close in all three cases. An early reward does
        // not shorten the wait, and one at 0.4 s does not extend it.
        Assert.InRange(s.Ads.Sdk.Now - closedAt, 0.49f, 0.54f);
        Assert.Equal(new[] { result }, s.Events);
        // At initialisation the interstitial is loaded after the video, so a rewarded load in last
        // place proves that another video was requested after this one.
        Assert.Equal(Rewarded, s.Sdk.Names.Last(n => n.StartsWith("load", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second value lists the events expected in order, separated by commas. Each case repeats
    /// or delays an answer, and the exact comparison at the end fails on one event too many.
    /// </summary>
    [Theory]
    [InlineData("video closed twice", "canceled")]
    [InlineData("reward after the result, next video closed early", "canceled,canceled")]
    [InlineData("video display failure twice", "fail SkipLevel")]
    [InlineData("interstitial closed twice", "end of ad")]
    [InlineData("interstitial display failure twice", "ad fail")]
    public void A_late_or_repeated_answer_of_the_network_gives_no_second_result(string answers, string results)
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        s.Sdk.RewardedReady = true;
        s.Sdk.InterstitialReady = true;
        var video = s.Info("rw-unit", "SkipLevel");
        var interstitial = s.Info("is-unit", "GameComplete");
        var error = new MediationErrorInfo(-23, "Display failed");
        switch (answers)
        {
            case "video closed twice":
                s.Provider.ShowVideo("SkipLevel");
                s.Sdk.Rewarded.RaiseHidden("rw-unit", video);
                // The second close falls within the half second in which the result of the first
                // is still pending, and must not start a second wait.
                s.Sdk.Rewarded.RaiseHidden("rw-unit", video);
                break;
            case "reward after the result, next video closed early":
                s.Provider.ShowVideo("SkipLevel");
                s.Sdk.Rewarded.RaiseHidden("rw-unit", video);
                // One second is enough for the first video to end as canceled, so the reward that
                // follows belongs to a video already settled. If it were kept, the next video
                // would wrongly end in success.
                s.Ads.Run(1f);
                s.Sdk.Rewarded.RaiseRewardReceived("rw-unit", new MediationReward("coins", 1), video);
                s.Ads.Run(1f);
                s.Provider.ShowVideo("SkipLevel");
                s.Sdk.Rewarded.RaiseHidden("rw-unit", video);
                break;
            case "video display failure twice":
                s.Provider.ShowVideo("SkipLevel");
                s.Sdk.Rewarded.RaiseDisplayFailed("rw-unit", error, video);
                s.Sdk.Rewarded.RaiseDisplayFailed("rw-unit", error, video);
                break;
            case "interstitial closed twice":
                s.Provider.ShowAdWithLocation("GameComplete");
                s.Sdk.Interstitial.RaiseHidden("is-unit", interstitial);
                s.Sdk.Interstitial.RaiseHidden("is-unit", interstitial);
                break;
            case "interstitial display failure twice":
                s.Provider.ShowAdWithLocation("GameComplete");
                s.Sdk.Interstitial.RaiseDisplayFailed("is-unit", error, interstitial);
                s.Sdk.Interstitial.RaiseDisplayFailed("is-unit", error, interstitial);
                break;
        }
        // Results of a video arrive half a second after the close; two seconds bring in the
        // pending one and would also reveal a duplicate.
        s.Ads.Run(2f);

        Assert.Equal(results.Split(','), s.Events);
    }

    [Fact]
    public void A_load_failure_reported_twice_starts_one_retry_per_format()
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        var noFill = new MediationErrorInfo(204, "No fill");
        s.Sdk.Rewarded.RaiseLoadFailed("rw-unit", noFill);
        s.Sdk.Rewarded.RaiseLoadFailed("rw-unit", noFill);
        s.Sdk.Interstitial.RaiseLoadFailed("is-unit", noFill);
        s.Sdk.Interstitial.RaiseLoadFailed("is-unit", noFill);
        // Well beyond the 1.414 s of a first retry and the 2 s of a second, so an extra retry
        // would have shown up in the counts.
        s.Ads.Run(10f);

        // The first load at initialisation, then one retry each (the fake network does not answer the retries).
        Assert.Equal(2, s.Sdk.TimesOf(Rewarded).Count);
        Assert.Equal(2, s.Sdk.TimesOf(InterstitialLoad).Count);
        // The repeated report must not raise the attempt count either, or the next real failure
        // would wait too long.
        Assert.Equal((1f, 1f), (s.Provider.RetryAttempt, s.Provider.RetryInterstitialAttempt));
    }

    [Fact]
    public void A_video_asked_for_before_the_sdk_is_ready_fails_at_the_end_of_the_frame_with_the_last_placement()
    {
        using var s = new Setup();
        Assert.False(s.Provider.IsVideoAvailable("SkipLevel"));
        s.Provider.ShowVideo("SkipLevel");
        // The failure is not raised inside ShowVideo but one step later, so a caller never gets
        // the event during its own call.
        Assert.Empty(s.Events);
        s.Ads.Step();
        // The placement is empty because no video has been shown yet; the one just asked for is
        // not reported.
        Assert.Equal(new[] { "fail " }, s.Events);

        s.Sdk.FinishInitialization();
        s.Sdk.RewardedReady = true;
        s.Provider.ShowVideo("SkipLevel");
        s.Sdk.RewardedReady = false;
        s.Provider.ShowVideo("Other");
        s.Ads.Step();
        // The event names the placement of the last video that was shown, not "Other", which was
        // refused. Handlers cannot take it for the placement of the failed request.
        Assert.Equal("fail SkipLevel", s.Events.Last());
    }

    /// <summary>
    /// Without consent the audience network is not called at all, while the mediation SDK gets both
    /// flags in either case: consent as given and do-not-sell as its opposite.
    /// </summary>
    [Theory]
    [InlineData(true, 1, false)]
    [InlineData(false, 0, true)]
    public void Consent_is_forwarded_to_the_audience_network_only_when_given(bool consent, int audienceCalls, bool doNotSell)
    {
        using var s = new Setup(consent);
        Assert.Equal(audienceCalls, s.Audience.Calls.Count);
        if (consent) Assert.Equal((0, 0), (s.Audience.Calls[0].Country, s.Audience.Calls[0].State));
        if (consent) Assert.Empty(s.Audience.Calls[0].Options);
        Assert.Equal(consent, s.Sdk.HasUserConsent);
        Assert.Equal(doNotSell, s.Sdk.DoNotSell);
        // The key must be set before initialisation starts, and nothing may be loaded until the
        // SDK reports that it is ready.
        Assert.Equal(new[] { "sdk key sdk-key", "initialize" }, s.Sdk.Names);
    }

    [Fact]
    public void Initialisation_loads_a_video_an_interstitial_and_creates_the_bottom_banner()
    {
        using var s = new Setup();
        // The tracker hangs below the provider already before the SDK is ready.
        Assert.NotNull(s.Provider.transform.Find("AdImpressionTracker")?.GetComponent<AdImpressionTracker>());
        Assert.False(s.Provider.IsInterstitialReady("GameComplete"));
        s.Sdk.FinishInitialization();
        // The full list is compared, so the order of the three requests after initialisation is
        // fixed as well as their number.
        Assert.Equal(new[] { "sdk key sdk-key", "initialize", Rewarded, InterstitialLoad, "create banner bn-unit BottomCenter" }, s.Sdk.Names);
    }

    [Fact]
    public void With_manual_caching_interstitials_are_loaded_on_request_and_after_each_shown_one()
    {
        using var s = new Setup(autoCaching: false);
        s.Sdk.FinishInitialization();
        // Manual caching holds back only the interstitial; it has to be asked for with
        // StartCachingInterstitial.
        Assert.DoesNotContain(InterstitialLoad, s.Sdk.Names);
        s.Provider.StartCachingInterstitial();
        Assert.Single(s.Sdk.TimesOf(InterstitialLoad));

        s.Sdk.InterstitialReady = true;
        s.Provider.ShowAdWithLocation("GameComplete");
        Assert.True(s.Provider.IsAdShow);
        s.Sdk.Interstitial.RaiseDisplayed("is-unit", s.Info("is-unit", "GameComplete"));
        s.Sdk.Interstitial.RaiseHidden("is-unit", s.Info("is-unit", "GameComplete"));
        // One load from the request and one after the ad was shown and closed, with no second
        // request by the caller.
        Assert.Equal(2, s.Sdk.TimesOf(InterstitialLoad).Count);
        Assert.Equal(new[] { "interstitial display GameComplete", "end of ad" }, s.Events);
    }

    [Fact]
    public void An_interstitial_that_is_not_ready_is_not_shown_and_raises_nothing()
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        s.Provider.ShowAdWithLocation("GameComplete");
        s.Ads.Step(2);
        // Unlike a video that is not ready, which raises a failure one step later, an interstitial
        // that is not ready leaves the caller without any event.
        Assert.Empty(s.Events);
        Assert.DoesNotContain(s.Sdk.Names, n => n.StartsWith("show interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void Banner_show_and_hide_reach_the_sdk_only_after_initialisation_and_raise_their_events()
    {
        using var s = new Setup();
        var banner = new List<string>();
        s.Provider.BannerShowEvent += () => banner.Add("show");
        s.Provider.BannerHideEvent += () => banner.Add("hide");
        s.Provider.ClickOnBannerEvent += id => banner.Add("click " + id);
        // A request before initialisation is dropped, not queued: the lists below contain one show
        // only, from the second request.
        s.Provider.ShowBanner();
        Assert.Empty(banner);
        s.Sdk.FinishInitialization();
        s.Provider.ShowBanner();
        s.Provider.HideBanner();
        s.Sdk.Banner.RaiseClicked("bn-unit", s.Info("bn-unit"));
        Assert.Equal(new[] { "show", "hide", "click bn-unit" }, banner);
        Assert.Equal(new[] { "show banner bn-unit", "hide banner bn-unit" }, s.Sdk.Names.Where(n => n.Contains("banner bn-unit", StringComparison.Ordinal) && !n.StartsWith("create", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Both impressions are logged in either case; the switch only decides whether 0.3 + 0.05 =
    /// 0.35 is added to the lifetime revenue.
    /// </summary>
    [Theory]
    [InlineData("FALSE", 0.35)]
    [InlineData("TRUE", 0.0)]
    public void Every_paid_impression_logs_ad_impression_and_adds_its_revenue_unless_switched_off(string disabled, double lifetime)
    {
        // Passing remote values makes the fixture start ads and wait for the first fetch, so the
        // switch has arrived before revenue is reported.
        using var s = new Setup(remote: new Dictionary<string, string> { [AppLovinProvider.DisableImpressionDataKey] = disabled });
        s.Sdk.FinishInitialization();
        s.Sdk.Rewarded.RaiseRevenuePaid("rw-unit", s.Info("rw-unit", "SkipLevel", 0.3));
        s.Sdk.Banner.RaiseRevenuePaid("bn-unit", s.Info("bn-unit", "", 0.05));

        var impressions = s.Ads.Sdk.Analytics.Events.Where(e => e.Name == "ad_impression").ToList();
        Assert.Equal(2, impressions.Count);
        var entries = impressions[0].Parameters!.Entries;
        Assert.Equal(new[] { "ad_platform", "ad_source", "ad_format", "ad_unit_name", "currency", "value" }, entries.Select(e => e.Key));
        // The ad_format entry carries the placement, here "SkipLevel", and not the kind of ad.
        // Parameter order is checked too.
        Assert.Equal(new object[] { "appLovinMAX", "TestNet", "SkipLevel", "rw-unit", "USD", 0.3 }, entries.Select(e => e.Value));
        Assert.Equal(lifetime, s.Provider.ImpressionTracker!.LifetimeRevenue, 6);
        // The milestone event is expected once the total has passed 0.3, as 0.35 does, and must be
        // absent while nothing is added.
        Assert.Equal(lifetime > 0, s.Ads.Sdk.Analytics.EventNames.Contains("ad_revenue_over_0_3"));
        if (lifetime > 0)
            Assert.Equal(lifetime, double.Parse(PlayerPrefs.GetString(AdImpressionTracker.LifetimeRevenueKey, "0"), CultureInfo.InvariantCulture), 6);
    }

    [Fact]
    public void An_impression_with_a_negative_revenue_does_not_lower_the_lifetime_revenue()
    {
        using var s = new Setup();
        s.Sdk.FinishInitialization();
        s.Sdk.Interstitial.RaiseRevenuePaid("is-unit", s.Info("is-unit", "GameComplete", 0.2));
        s.Sdk.Interstitial.RaiseRevenuePaid("is-unit", s.Info("is-unit", "GameComplete", -1));
        // The report of -1 leaves the total at 0.2 but is still logged as an impression, hence the
        // count of two below.
        Assert.Equal(0.2, s.Provider.ImpressionTracker!.LifetimeRevenue, 6);
        Assert.Equal(2, s.Ads.Sdk.Count("ad_impression"));
    }

    [Fact]
    public void The_facade_creates_the_provider_under_its_object_and_hands_it_to_the_mechanisms()
    {
        using var ads = AdsFixture.Start(local: Ids, provider: typeof(AppLovinProvider));
        // Shows that the facade created the requested type and not the test provider as well.
        Assert.Null(TestProvider.Last);
        var provider = Assert.IsType<AppLovinProvider>(ads.Facade.AdsProvider);
        Assert.Equal("AppLovinProvider", provider.gameObject.name);
        Assert.Equal("MXSDK", provider.transform.parent!.name);
        Assert.Same(provider, ads.Interstitial.AdsProvider);
        Assert.Same(provider, ads.Rewarded.AdsProvider);
        Assert.Same(provider, ads.Banner.AdsProvider);
        Assert.True(ads.Sdk.Logged("START Init AppLovin"));
        // No fake is installed in this test, and the provider is expected to be created and handed
        // over all the same, with only a log entry about the absent SDK.
        Assert.True(ads.Sdk.Logged("the mediation SDK is not available"));
    }
}
