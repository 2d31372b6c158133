/*
 * Drives the SDK facade's start-up in a headless engine and checks when attribution, remote
 * configuration and ads begin, what holds them back, and what the facade reports afterwards. A
 * typical test builds an SdkHarness from a small configuration, sets up its fakes, calls Start,
 * supplies consent, advances time with Run or RunUntil, and then reads the calls the fakes
 * recorded. Consent arrives either through AnswerConsent after Start or as a stored answer. The
 * harness's Provider stays null until ads start, so tests use it as the start marker and its
 * CreatedAt as the start time. Tests about persistence give several harnesses one data path.
 */
using Halvern.Privacy;
using Tidrel.Engine;
using Torvane.MXSDK;

namespace Sdk.Tests;

public sealed class StartupTests
{
    /// <summary>
    /// Puts the wait_for_deeplink pair first, so the extra arguments must be alternating keys and
    /// values: DeeplinkConfig("deeplink_wait_time", "1.5") hands four strings to Plist. The
    /// upper-case TRUE matters, because a value of "True" does not switch this wait on.
    /// </summary>
    private static string DeeplinkConfig(params string[] extra)
        => SdkHarness.Plist(new[] { "wait_for_deeplink", "TRUE" }.Concat(extra).ToArray());

    [Theory]
    [InlineData(1f, 6f)]     // data early: the first-session wait of 6 s decides
    [InlineData(8f, 8f)]     // data after the wait: ads follow the data
    [InlineData(null, 10f)]  // no data: the attribution time-out of 10 s ends the wait
    public void First_session_with_deeplink_waits_six_seconds_then_for_attribution(float? answerAfter, float expectedStart)
    {
        using var sdk = new SdkHarness(DeeplinkConfig());
        sdk.Attribution.AnswerAfter = answerAfter;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        float consentAt = sdk.Now;

        // The 15 s limit leaves room beyond the longest expected wait of 10 s, so a late start
        // fails on the range below and not here.
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 15f));

        // The delay is counted from the consent answer, not from Start. The margins absorb frame
        // steps: an expected 6 s accepts 5.95 s to 6.1 s.
        Assert.InRange(sdk.Provider!.CreatedAt - consentAt, expectedStart - 0.05, expectedStart + 0.1);
        Assert.True(MXSDK.InitializationComplete);
    }

    /// <summary>
    /// Data after 1 s now starts ads at about 1 s, where a first session would have held them until
    /// 6 s. Without data the 10 s attribution time-out still applies.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(null, 10f)]
    public void Second_session_skips_the_timed_wait_but_still_waits_for_attribution(float? answerAfter, float expectedStart)
    {
        // Both harnesses use this folder, which is how the second one knows a session came before
        // it. With a folder of its own it would count as a first session again.
        var dataPath = HeadlessHost.TempDataPath();
        // The block disposes the first harness before the second is built on the same data.
        using (var first = new SdkHarness(DeeplinkConfig(), dataPath))
        {
            first.Start();
            // Calling Start again within one harness still reports the first session, so a
            // repeated call does not count as a new one.
            Assert.True(first.Start().IsFirstSession);
        }
        using var sdk = new SdkHarness(DeeplinkConfig(), dataPath);
        sdk.Attribution.AnswerAfter = answerAfter;
        Assert.False(sdk.Start().IsFirstSession);
        sdk.AnswerConsent(ConsentStatus.Granted);
        float consentAt = sdk.Now;

        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 15f));
        Assert.InRange(sdk.Provider!.CreatedAt - consentAt, expectedStart - 0.05, expectedStart + 0.1);
    }

    /// <summary>
    /// Both spellings of the key are read. "soon" is no number, so the wait falls back to the
    /// default of 6 s instead of failing or dropping to zero.
    /// </summary>
    [Theory]
    [InlineData("deepling_wait_time", "2.5", 2.5f)]
    [InlineData("deeplink_wait_time", "1.5", 1.5f)]
    [InlineData("deeplink_wait_time", "soon", 6f)]
    public void The_wait_time_comes_from_the_first_key_present(string key, string value, float expected)
    {
        using var sdk = new SdkHarness(DeeplinkConfig(key, value));
        var facade = sdk.Start();

        Assert.True(facade.ShouldWaitBeforeIS(out var wait));
        // The last argument limits the comparison to three decimals, which keeps float rounding
        // out of the result.
        Assert.Equal(expected, wait, 3);
    }

    [Fact]
    public void The_wait_time_is_read_with_a_point_whatever_the_culture()
    {
        // German formatting uses a comma for decimals and a point for grouping, so a culture-bound
        // parse of "2.5" could yield 25. Expecting 2.5 shows that parsing ignores the current
        // culture.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var sdk = new SdkHarness(DeeplinkConfig("deepling_wait_time", "2.5"));
            Assert.True(sdk.Start().ShouldWaitBeforeIS(out var wait));
            Assert.Equal(2.5f, wait, 3);
        }
        finally
        {
            // Put back even when an assertion throws, because the culture would otherwise carry
            // over into whatever runs next in this context.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Unknown_analytics_consent_starts_only_the_social_sdk_and_the_tablet_check()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        // Twelve seconds outlast the 10 s attribution time-out, so a missing provider means that
        // ads are held for consent and not merely still waiting.
        sdk.Run(12f);

        Assert.Empty(sdk.Attribution.Calls);
        Assert.Empty(sdk.RemoteConfig.Calls);
        Assert.Null(sdk.Provider);
        Assert.False(MXSDK.InitializationComplete);
        Assert.Contains("init fb-test-app en_US", sdk.Social.Calls);
        Assert.Equal(1, sdk.Count("no_tablet"));
        Assert.NotNull(GameObject.Find("BannerMechanism"));
    }

    /// <summary>
    /// A denial is an answer and lets start-up go on; only an unknown status holds it. The refusal
    /// is passed along as false to analytics, crash collection and the ads provider.
    /// </summary>
    [Fact]
    public void Denied_analytics_consent_still_starts_remote_configuration_attribution_and_ads()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Denied, ConsentStatus.Denied);

        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 5f));
        Assert.Equal(new[] { false }, sdk.Analytics.Consents);
        Assert.Equal(new[] { false }, sdk.Crash.Collection);
        Assert.Contains("initialize 3600", sdk.RemoteConfig.Calls);
        Assert.Contains("start", sdk.Attribution.Calls);
        Assert.False(sdk.Provider!.Consent);
    }

    [Fact]
    public void Accept_starts_attribution_remote_configuration_social_sdk_then_ads_in_order()
    {
        // Makes ads wait for the first fetch, so a provider can only appear after remote
        // configuration has answered.
        using var sdk = new SdkHarness(SdkHarness.Plist("initialize_after_remote_config", "TRUE"));
        int starts = 0;
        MXSDK.InitializationStartEvent += () => starts++;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        sdk.AnswerConsent(ConsentStatus.Granted); // a repeated answer changes nothing

        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 5f));
        // The extra second gives a duplicate start, caused by the repeated answer, time to show up
        // before the exact call lists are compared.
        sdk.Run(1f);

        Assert.Equal(new[] { "init af-test-app", "start" }, sdk.Attribution.Calls);
        Assert.Equal(SdkHarness.DevKey, sdk.Attribution.DevKey);
        Assert.Equal(new[] { "initialize 3600", "fetch" }, sdk.RemoteConfig.Calls);
        Assert.Equal(new[] { true }, sdk.Analytics.Consents);
        Assert.True(sdk.Social.IsInitialized);
        Assert.Single(FakeAdsProviderList());
        Assert.Equal(1, starts);
        Assert.True(sdk.Provider!.Consent);
        Assert.True(sdk.Provider.AutoInterstitialCaching);
        Assert.Equal("AL", sdk.Attribution.AdditionalData!["mediation"]);
        // The search goes through the ads provider's parent, so it also requires both objects to
        // be siblings in the hierarchy.
        Assert.Equal("AppsFlyerProvider", sdk.Provider.transform.parent!.Find("AppsFlyerProvider")!.name);
        // The key must reach attribution, as checked above, yet appear in no log message.
        Assert.DoesNotContain(sdk.Log, l => l.Message.Contains(SdkHarness.DevKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// The list is static and not tied to one harness, so the single-entry check relies on it
    /// holding only the current test's providers.
    /// </summary>
    private static List<Fakes.FakeAdsProvider> FakeAdsProviderList() => Fakes.FakeAdsProvider.Created;

    [Fact]
    public void Ads_wait_for_the_first_fetch_and_a_failed_fetch_ends_the_wait()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("initialize_after_remote_config", "TRUE"));
        sdk.RemoteConfig.FailFetch = true;
        // With the fetch failing after 3 s, the check at 2.5 s falls while ads must still be
        // waiting.
        sdk.RemoteConfig.FetchDelay = 3f;
        float? failedAt = null;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failedAt = sdk.Now;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);

        sdk.Run(2.5f);
        Assert.Null(sdk.Provider);
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 5f));
        Assert.NotNull(failedAt);
        // A start within 0.1 s of the failure event shows that the failure itself releases the
        // ads, not some later time-out.
        Assert.InRange(sdk.Provider!.CreatedAt - failedAt!.Value, 0, 0.1);
    }

    [Fact]
    public void Without_a_consent_service_at_ad_start_up_no_provider_is_created_and_nothing_retries()
    {
        using var sdk = new SdkHarness();
        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        sdk.Registry.Services.Remove(typeof(IConsentService)); // gone before the one-frame wait ends
        sdk.Run(1f);

        Assert.Null(sdk.Provider);
        Assert.False(MXSDK.InitializationComplete);
        // Restoring the service and answering again must not revive the attempt: once start-up has
        // found no consent service, it is over for this run.
        sdk.Registry.Add<IConsentService>(sdk.Consent);
        sdk.Consent.Answer(ConsentType.Analytics, ConsentStatus.Granted);
        sdk.Run(1f);
        Assert.Null(sdk.Provider);
    }

    [Fact]
    public void Manual_interstitial_caching_initialises_the_provider_without_automatic_loading()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("manual_interstitial_caching", "TRUE"));
        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 2f));

        Assert.False(sdk.Provider!.AutoInterstitialCaching);
        // With automatic loading off, an interstitial is cached when the game asks for it, and the
        // call is forwarded to the provider.
        MXSDK.StartCachingInterstitial();
        Assert.Contains("cache interstitial", sdk.Provider.Calls);
    }

    [Fact]
    public void Disabling_ads_stops_interstitials_and_banners_but_not_rewarded_videos()
    {
        var dataPath = HeadlessHost.TempDataPath();
        using (var sdk = new SdkHarness(dataPath: dataPath))
        {
            sdk.StoredConsent(ConsentStatus.Granted);
            sdk.Start();
            Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 2f));
            // Counts displays and failures alike, because an interstitial blocked by disabled ads
            // must stay silent: the game gets neither event.
            int closesOrFails = 0;
            MXSDK.InterstitialDisplayEvent += () => closesOrFails++;
            MXSDK.InterstitialFailEvent += () => closesOrFails++;

            MXSDK.ShowBanner();
            Assert.Contains("banner show", sdk.Provider!.Calls);
            // Drops the earlier "banner show", which would otherwise break the check below that no
            // banner is shown after ads are disabled.
            sdk.Provider.Calls.Clear();
            MXSDK.DisableAds(false);
            Assert.Contains("banner hide", sdk.Provider.Calls); // the banner on screen goes with the ads
            MXSDK.ShowInterstitial("GameComplete");
            MXSDK.ShowBanner();
            MXSDK.ShowRewarded("SkipLevel");
            // Failure events can be raised after the show call has returned, so the engine runs
            // briefly before the counter is read.
            sdk.Run(0.2f);

            Assert.Equal(0, closesOrFails);
            Assert.DoesNotContain(sdk.Provider!.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal) || c == "banner show");
            Assert.Contains("video SkipLevel", sdk.Provider.Calls);
        }
        // The flag passed to DisableAds decides whether the choice is kept. After false, a new
        // harness on the same data has ads again; after true, the next one starts with NoAds set.
        using (var sdk = new SdkHarness(dataPath: dataPath))
        {
            Assert.False(sdk.Start().NoAds); // not permanent
            MXSDK.DisableAds(true);
        }
        using (var sdk = new SdkHarness(dataPath: dataPath))
        {
            Assert.True(sdk.Start().NoAds);
        }
    }

    [Fact]
    public void Instance_starts_the_facade_on_first_use_and_is_none_after_destruction()
    {
        using var sdk = new SdkHarness();
        Assert.Null(GameObject.Find("MXSDK"));

        // Reading Instance is enough to build the root object and its children; no Start call
        // comes before it.
        var facade = MXSDK.Instance;
        Assert.NotNull(facade);
        var root = GameObject.Find("MXSDK")!;
        foreach (var child in new[] { "InterstitialMechanism", "RewardedMechanism", "FirebaseManager", "WhitelistMechanism", "DeviceRegionMechanism", "AnalyticsTracker", "BannerMechanism" })
            Assert.NotNull(root.transform.Find(child));

        EngineObject.Destroy(root);
        sdk.Host.Step();

        // After destruction the static members answer neutral values, false or an empty string,
        // and neither Instance nor StartMXSDK builds a new facade in the same run.
        Assert.Null(MXSDK.Instance);
        Assert.False(MXSDK.IsInterstitialReady("GameComplete"));
        Assert.Equal(string.Empty, MXSDK.GetLocalParameter("appId"));
        MXSDK.StartMXSDK();
        Assert.Null(GameObject.Find("MXSDK"));
    }

    [Fact]
    public void A_plist_boolean_true_reads_as_True_and_satisfies_only_the_case_blind_comparison()
    {
        // The <true/> element reads back as "True". The deep-link and remote-configuration waits
        // need the exact text "TRUE" and stay off, while Mx_MidCore is compared without regard to
        // case and takes effect.
        var raw = "<key>wait_for_deeplink</key><true/>\n<key>Mx_MidCore</key><true/>\n<key>initialize_after_remote_config</key><true/>";
        using var sdk = new SdkHarness(SdkHarness.PlistWith(raw));
        // Attribution never answers here, so an awaited deep link would hold ads for 10 s. Their
        // start within 1 s below proves that nothing waits.
        sdk.Attribution.AnswerAfter = null;
        var facade = sdk.Start();

        Assert.Equal("True", MXSDK.GetLocalParameter("wait_for_deeplink"));
        Assert.False(facade.ShouldWaitBeforeIS(out _));
        Assert.IsType<MidCoreConversionReporter>(ConversionReporter.Instance);

        // Consent is stored only after Start, so the provider check is then triggered by hand.
        sdk.StoredConsent(ConsentStatus.Granted);
        facade.CheckAndInitProviders();
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 1f)); // neither the fetch nor the deep link is awaited
    }

    [Fact]
    public void A_missing_or_broken_configuration_answers_empty_texts_and_logs_one_error()
    {
        // The text breaks off after a key without a value, with its elements left open, so parsing
        // it fails. Lookups must then return empty strings rather than null or an exception.
        using var sdk = new SdkHarness("<plist><dict><key>a</key>");
        sdk.Start();

        Assert.Equal(string.Empty, MXSDK.GetLocalParameter("Facebook_appId"));
        Assert.Equal(string.Empty, MXSDK.GetAppId());
        Assert.Contains(sdk.Log, l => l.Type == LogType.Error && l.Message.Contains("local configuration", StringComparison.Ordinal));
    }

    [Fact]
    public void Facade_events_relay_the_mechanisms_and_report_to_analytics()
    {
        using var sdk = new SdkHarness();
        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Start();
        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 2f));
        var raised = new List<string>();
        MXSDK.InterstitialDisplayEvent += () => raised.Add("interstitial display");
        MXSDK.InterstitialCloseEvent += () => raised.Add("interstitial close");
        MXSDK.VideoDisplayEvent += () => raised.Add("video display");
        MXSDK.VideoSuccessEvent += () => raised.Add("video success");
        MXSDK.VideoCancelEvent += () => raised.Add("video cancel");
        MXSDK.VideoFailEvent += () => raised.Add("video fail");
        MXSDK.BannerDisplayEvent += () => raised.Add("banner display");

        Assert.True(MXSDK.IsInterstitialReady("GameComplete"));
        MXSDK.ShowInterstitial("GameComplete");
        sdk.Provider!.CloseInterstitial();
        MXSDK.ShowRewarded("SkipLevel");
        sdk.Provider.FinishVideo(rewarded: true);
        MXSDK.ShowRewarded("SkipLevel");
        sdk.Provider.FinishVideo(rewarded: false);
        sdk.Provider.FailVideo("SkipLevel");
        MXSDK.ShowBanner();
        Assert.True(sdk.RunUntil(() => sdk.Count("ad_fail") == 1, 600f)); // the connectivity probe answers on another thread

        // The second and third shows differ only in the rewarded flag: true ends in success, false
        // in cancel. A failure reported by the provider comes through without a display event.
        Assert.Equal(new[] { "interstitial display", "interstitial close", "video display", "video success", "video display", "video cancel", "video fail", "banner display" }, raised);
        // The prefix filter leaves out the other analytics events of start-up, so the list pins
        // the exact order of the ad events alone.
        Assert.Equal(new[] { "ad", "ad", "ad_video", "ad", "ad_video", "ad_fill", "ad_fail" },
            sdk.Analytics.EventNames.Where(n => n.StartsWith("ad", StringComparison.Ordinal)).ToArray());
        var interstitialEvent = sdk.Analytics.Events.First(e => e.Name == "ad").Parameters!;
        Assert.Equal("interstitial", interstitialEvent.get("ad_type"));
        Assert.Equal("GameComplete", interstitialEvent.get("ad_location"));
    }

    [Fact]
    public void Returning_from_the_background_raises_the_event_and_fetches_once_remote_configuration_is_up()
    {
        using var sdk = new SdkHarness();
        int back = 0;
        MXSDK.BackFromBackgroundEvent += () => back++;
        sdk.Start();

        sdk.Host.SetPaused(true);
        sdk.Host.SetPaused(false);
        Assert.Equal(1, back);
        // Before consent remote configuration is not up, so returning raises the event but fetches
        // nothing.
        Assert.Empty(sdk.RemoteConfig.Calls);

        sdk.AnswerConsent(ConsentStatus.Granted);
        sdk.Run(0.5f);
        sdk.Host.SetPaused(true);
        sdk.Host.SetPaused(false);
        sdk.Run(0.2f);

        Assert.Equal(2, back);
        // The first fetch belongs to start-up and the second to the return from the background.
        Assert.Equal(new[] { "initialize 3600", "fetch", "fetch" }, sdk.RemoteConfig.Calls);
    }

    [Fact]
    public void A_remote_configuration_delay_postpones_its_start()
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("delay_for_remote_config", "2"));
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        // Checks at 1.9 s and 2.1 s enclose the configured delay of 2 s.
        sdk.Run(1.9f);
        Assert.Empty(sdk.RemoteConfig.Calls);
        sdk.Run(0.2f);
        Assert.Equal("initialize 3600", sdk.RemoteConfig.Calls[0]);
    }

    [Fact]
    public void Consent_changes_of_a_reinitialised_registry_still_reach_the_facade()
    {
        using var sdk = new SdkHarness();
        sdk.Start();
        // The count goes 1, 2, 1: Start subscribes once, a further successful initialisation adds
        // a subscription, and the coming shutdown takes one away. The same consent fake serves
        // throughout, which is why both show up in one count.
        Assert.Equal(1, sdk.Consent.SubscriberCount);
        sdk.Registry.RaiseInitializationSucceeded();
        Assert.Equal(2, sdk.Consent.SubscriberCount);
        sdk.Registry.RaiseWillDeinitialize();
        Assert.Equal(1, sdk.Consent.SubscriberCount);
    }

    [Fact]
    public void A_registry_that_finishes_after_the_facade_started_hands_over_its_stored_consent()
    {
        using var sdk = new SdkHarness();
        sdk.Registry.Services.Remove(typeof(IConsentService));
        sdk.Start();
        sdk.Run(0.2f);
        Assert.Empty(sdk.Attribution.Calls);

        sdk.StoredConsent(ConsentStatus.Granted);
        sdk.Registry.Add<IConsentService>(sdk.Consent);
        sdk.Registry.RaiseInitializationSucceeded();

        Assert.True(sdk.RunUntil(() => sdk.Provider is not null, 2f));
        // Start had no service to subscribe to, so the later hand-over leaves exactly one
        // subscription.
        Assert.Equal(1, sdk.Consent.SubscriberCount);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", false)]
    public void Review_mode_asks_once_for_the_identifier_unless_remote_configuration_forbids_it(string? showPopup, bool asked)
    {
        // Null leaves the key out, and the identifier is then asked for; only an explicit "false"
        // suppresses it. The value comes from the local configuration here, without any fetch.
        using var sdk = new SdkHarness(showPopup is null ? SdkHarness.Plist() : SdkHarness.Plist("MXSDK_SHOW_IDFA_POPUP", showPopup));
        sdk.Start();
        MXSDK.SetReviewMode(true);
        MXSDK.SetReviewMode(true);

        Assert.Equal(asked ? new[] { ConsentType.AdvertisingIdentifier } : Array.Empty<ConsentType>(), sdk.Consent.Asked);
    }

    [Fact]
    public async Task ShowConsent_asks_for_privacy_policy_and_analytics_and_faults_on_a_view_error()
    {
        using var sdk = new SdkHarness();
        await MXSDK.ShowConsent();
        // Both types travel as combined flags in one request; Single would throw if they were
        // asked for separately.
        Assert.Equal(ConsentType.PrivacyPolicy | ConsentType.Analytics, sdk.Consent.Asked.Single());

        sdk.Consent.NextAnswer = new ConsentViewResult("view failed");
        // The view's error text becomes the message of the exception that faults the task.
        var error = await Assert.ThrowsAsync<InvalidOperationException>(MXSDK.ShowConsent);
        Assert.Equal("view failed", error.Message);
    }

    /// <summary>
    /// The value is compared by exact case, so "true" leaves the overlay off.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    public void The_tester_overlay_appears_after_a_fetch_that_turns_it_on(string value, bool shown)
    {
        using var sdk = new SdkHarness();
        sdk.RemoteConfig.Values["TESTER_GUI_ON"] = value;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        sdk.Run(0.5f);

        Assert.Equal(shown, GameObject.Find("MXSDK")!.transform.Find("TesterGUI") is not null);
    }
}
