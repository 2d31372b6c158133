/*
 * Checks which analytics events the SDK sends for ad displays, fills, failures, screen size and
 * revenue, and which of them it holds back. A test builds its own SdkHarness, acts through a
 * tracker or the MXSDK facade, and then reads the events recorded in sdk.Analytics and the totals
 * stored in PlayerPrefs. Where the harness is started, the fakes that start-up consults are set up
 * first, and the AnalyticsTracker is taken from what Start returns. Time passes only when a test
 * runs or steps the harness, so delayed answers arrive at a known point.
 */
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests;

public sealed class AnalyticsTrackerTests
{
    /// <summary>
    /// Starts from a stored count of 3. The interstitial makes it 4 and logs "ad"; the first
    /// rewarded display makes it 5 and logs "ad", "ad_video" and the milestone "ads_5"; the second
    /// makes it 6 and logs the first two again. The banner neither logs nor counts, so the total
    /// stays at 6.
    /// </summary>
    [Fact]
    public void Displays_count_across_runs_and_earn_milestones()
    {
        using var sdk = new SdkHarness();
        var tracker = sdk.Start().AnalyticsTracker!;
        // Written after Start, so the tracker has to read the stored count when a display is
        // tracked; a copy taken during start-up would miss the 3.
        PlayerPrefs.SetInt(AnalyticsTracker.DisplayedAdsCountKey, 3);

        tracker.TrackDisplay(AdType.interstitial, "GameComplete");
        tracker.TrackDisplay(AdType.rewarded, "SkipLevel");
        tracker.TrackDisplay(AdType.rewarded, "SkipLevel");
        tracker.TrackDisplay(AdType.banner, "Bottom");

        // The tablet check logs "no_tablet" on its own schedule, so it is filtered out to keep the
        // comparison about ads only.
        Assert.Equal(new[] { "ad", "ad", "ad_video", "ads_5", "ad", "ad_video" },
            sdk.Analytics.EventNames.Where(n => n != "no_tablet").ToArray());
        Assert.Equal(6, PlayerPrefs.GetInt(AnalyticsTracker.DisplayedAdsCountKey));
        var rewarded = sdk.Analytics.Events.First(e => e.Name == "ad_video").Parameters!;
        Assert.Equal("SkipLevel", rewarded.get("ad_location"));
    }

    /// <summary>
    /// The rewarded fill is the control: it proves that fills do get logged, so the silence of the
    /// banner calls means something. A banner failure must not even start a connectivity probe,
    /// hence the zero at the end.
    /// </summary>
    [Fact]
    public void Fills_of_banners_log_nothing()
    {
        using var sdk = new SdkHarness();
        var tracker = sdk.Start().AnalyticsTracker!;
        tracker.TrackFill(AdType.banner);
        tracker.TrackAdFail(AdType.banner, "Bottom");
        tracker.TrackFill(AdType.rewarded);
        sdk.Run(0.2f);

        Assert.Equal(new[] { "ad_fill" }, sdk.Analytics.EventNames.Where(n => n != "no_tablet").ToArray());
        Assert.Equal(0, sdk.Probe.Probes);
    }

    [Theory]
    [InlineData(ConnectivityProbeOutcome.Success, true)]
    [InlineData(ConnectivityProbeOutcome.HttpError, false)]
    [InlineData(ConnectivityProbeOutcome.NetworkError, false)]
    public void Ad_failures_are_reported_only_when_online(ConnectivityProbeOutcome outcome, bool reported)
    {
        using var sdk = new SdkHarness();
        // The outcome is fixed before start-up so that whichever probe follows sees it.
        sdk.Probe.Result = new ConnectivityProbeResult(outcome);
        sdk.Start();

        MXSDK.TrackNoRewardedVideo("SkipLevel");
        // Ends on whichever sign comes first, the event or the offline message. The assertions
        // below then require exactly one of the two, so an HTTP error counts as offline just as a
        // network error does.
        Assert.True(sdk.RunUntil(() => sdk.Count("ad_fail") > 0 || sdk.Logged("No internet connection"), 600f));

        Assert.Equal(reported ? 1 : 0, sdk.Count("ad_fail"));
        Assert.Equal(!reported, sdk.Logged("No internet connection"));
    }

    [Fact]
    public void No_tablet_is_logged_once_per_installation()
    {
        // Sharing the data folder is what makes the second harness a later run of the same
        // installation. The first harness is disposed at the end of its loop pass, before the
        // second opens the folder.
        var dataPath = HeadlessHost.TempDataPath();
        for (int run = 0; run < 2; run++)
        {
            using var sdk = new SdkHarness(dataPath: dataPath);
            sdk.Start();
            sdk.AnswerConsent(ConsentStatus.Granted); // every start-up step asks again
            sdk.Run(0.1f);
            Assert.Equal(run == 0 ? 1 : 0, sdk.Count("no_tablet"));
        }
    }

    [Theory]
    [InlineData(6.9, false)]
    [InlineData(7.0, true)]
    [InlineData(10.1, true)]
    public void A_tablet_is_a_display_of_at_least_seven_inches(double diagonalInches, bool tablet)
    {
        using var sdk = new SdkHarness();
        // A 3:4 screen at 100 dpi: the diagonal is 5 units of (diagonal / 5) inches.
        double unit = diagonalInches / 5.0 * 100.0;
        // For 6.9 inches the unit is 138, giving 414 x 552 pixels and a diagonal of 690. For 7.0
        // it is 420 x 560 and exactly 700, which tests the inclusive limit; rounding keeps
        // floating-point error from cutting a pixel off.
        sdk.Device.Metrics = new DisplayMetrics((int)Math.Round(unit * 3), (int)Math.Round(unit * 4), 100f, 100f);

        Assert.Equal(tablet, AnalyticsTracker.IsTablet());
    }

    [Theory]
    [InlineData(true, 420f)]
    [InlineData(false, 0f)]
    public void Unreadable_metrics_count_as_a_phone(bool fail, float dpi)
    {
        using var sdk = new SdkHarness();
        sdk.Device.MetricsFail = fail;
        // At 420 dpi this screen would measure about 8.6 inches and pass as a tablet, so only the
        // failed read can make the answer false. A density of 0 must not lead to an infinite
        // diagonal that passes too.
        sdk.Device.Metrics = new DisplayMetrics(2000, 3000, dpi, dpi);

        Assert.False(AnalyticsTracker.IsTablet());
    }

    /// <summary>
    /// The first amount leaves the total at 0.05 with nothing logged. The second lifts it to 0.35
    /// and so passes three milestones in one call, which must come out in ascending order.
    /// </summary>
    [Fact]
    public void Revenue_milestones_are_logged_in_order_once_the_floor_is_exceeded()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        var tracker = new GameObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();

        tracker.IncreaseLifetimeRevenue(0.05);
        tracker.IncreaseLifetimeRevenue(0.30);

        Assert.Equal(new[] { "ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3" },
            sdk.Analytics.EventNames.Where(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)).ToArray());
        // Compared to nine decimals because 0.05 + 0.30 need not be exactly 0.35 in binary, and
        // parsed with the invariant culture so that the machine's decimal separator has no effect.
        Assert.Equal(0.35, double.Parse(PlayerPrefs.GetString(AdImpressionTracker.LifetimeRevenueKey), System.Globalization.CultureInfo.InvariantCulture), 9);
    }

    [Fact]
    public void Exactly_the_floor_is_not_enough_and_an_impression_without_revenue_still_saves()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        var tracker = new GameObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();

        tracker.IncreaseLifetimeRevenue(0.1);
        Assert.DoesNotContain(sdk.Analytics.EventNames, n => n.StartsWith("ad_revenue", StringComparison.Ordinal));

        // Initialize is called again to load the replaced total. The impression without revenue
        // then adds nothing, yet still logs the seven milestones below 2.5.
        PlayerPrefs.SetString(AdImpressionTracker.LifetimeRevenueKey, "2.5");
        tracker.Initialize();
        tracker.TrackImpression(new Dictionary<string, object?>(), "appLovinMAX", null);
        Assert.Equal(7, sdk.Analytics.EventNames.Count(n => n.StartsWith("ad_revenue", StringComparison.Ordinal)));
        Assert.Contains("ad_revenue_over_1", sdk.Analytics.EventNames);
        Assert.Contains("ad_revenue_over_2", sdk.Analytics.EventNames);

        // Null impression data makes the call a no-op: the 5.0 is not added and the stored text
        // stays as it was.
        tracker.TrackImpression(null, "appLovinMAX", 5.0);
        Assert.Equal("2.5", PlayerPrefs.GetString(AdImpressionTracker.LifetimeRevenueKey));
    }

    /// <summary>
    /// "NaN" needs its own case because it parses as a valid double; once accepted, it would turn
    /// every later sum into NaN.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("NaN")]
    public void An_unreadable_stored_revenue_starts_again_at_zero(string stored)
    {
        using var sdk = new SdkHarness();
        PlayerPrefs.SetString(AdImpressionTracker.LifetimeRevenueKey, stored);
        var tracker = new GameObject("AdImpressionTracker").AddComponent<AdImpressionTracker>();
        tracker.Initialize();

        Assert.Equal(0, tracker.LifetimeRevenue);
    }

    [Fact]
    public void Pass_throughs_reach_the_native_analytics_class_with_typed_parameters()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        MXSDK.SendEvent("Level_Start_1");
        // The list has no supported bundle type and is dropped, so two of the three entries
        // arrive.
        MXSDK.SendEvent("custom", new Dictionary<string, object> { ["n"] = 3, ["s"] = "x", ["list"] = new List<int>() });
        MXSDK.SetProperty("ad_network", "organic");

        Assert.Contains("Level_Start_1", sdk.Analytics.EventNames);
        var bundle = sdk.Analytics.Events.Single(e => e.Name == "custom").Parameters!;
        Assert.Equal(2, bundle.Count);
        Assert.Equal("organic", sdk.Analytics.LastProperty("ad_network"));
    }

    [Fact]
    public void The_app_instance_identifier_arrives_as_a_message()
    {
        using var sdk = new SdkHarness();
        sdk.Analytics.AppInstanceId = "instance-1";
        string? token = null;
        FirebaseManager.FirebaseAuthTokenReceived += t => token = t;
        sdk.Start();
        // Still null straight after Start, since the identifier is delivered as a message; the
        // single step below brings both it and the requested token.
        Assert.Null(FirebaseBinding.GetAppInstanceId());
        FirebaseManager.RequestFirebaseAuthToken();
        sdk.Host.Step();

        Assert.Equal("instance-1", FirebaseBinding.GetAppInstanceId());
        Assert.Equal("auth-token", token);
    }

    [Fact]
    public void The_integration_starts_game_analytics_then_the_facade_then_activates_the_app()
    {
        using var sdk = new SdkHarness();
        var gameAnalytics = new RecordingGameAnalytics();
        // Set before the component exists, so that its start-up call reaches this recorder. The
        // harness is not started here, because the integration has to create the MXSDK object
        // itself.
        GameAnalytics.Sink = gameAnalytics;
        new GameObject("Analytics").AddComponent<FacebookAnalyticsIntegration>();
        sdk.Host.Step();

        Assert.True(gameAnalytics.Initialized);
        Assert.NotNull(GameObject.Find("MXSDK"));
        sdk.Run(0.2f);
        Assert.Contains("activate", sdk.Social.Calls);

        FacebookAnalyticsIntegration.RewardVideoEvent_Facebook("Skip Level");
        Assert.Equal("Skip_Level", sdk.Social.AppEvents.Single().Parameters!["placement"]);
    }

    /// <summary>
    /// Remembers only that it was initialised; design events are accepted and ignored, as the test
    /// does not look at them.
    /// </summary>
    private sealed class RecordingGameAnalytics : IGameAnalyticsSdk
    {
        public bool Initialized { get; private set; }

        public void Initialize() => Initialized = true;

        public void NewDesignEvent(string eventId) { }
    }
}
