using System.Net;
using System.Net.Sockets;
using System.Text;
using Halvern;
using Halvern.Privacy;
using Tidrel.Desktop;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests;

public sealed class DesktopStandInTests
{
    /// <summary>
    /// Builds default settings on the harness's data folder, lets the caller alter them through the
    /// change function and installs the result. Privacy and web-view ads are left null, so those
    /// parts do not come from the desktop platform. The platform is handed to the harness for
    /// disposal, which ties its lifetime to the test.
    /// </summary>
    private static DesktopSdkStandIns InstallDesktop(SdkHarness sdk, Func<DesktopSdkSettings, DesktopSdkSettings>? change = null)
    {
        var settings = new DesktopSdkSettings { DataDirectory = sdk.DataPath, SocialInitDelay = 0.3f };
        var platform = DesktopPlatform.Install(new DesktopPlatformOptions
        {
            DataDirectory = sdk.DataPath,
            Sdk = change is null ? settings : change(settings),
            Privacy = null,
            WebViewAds = null,
        });
        sdk.DisposeWith(platform);
        var standIns = platform.Sdk!;
        // The push service is initialised before it is registered, so whoever finds it in the
        // registry gets one that is ready. The uninstall token checked in the start-up test
        // depends on it.
        var push = new PushMessagingService();
        ((ICoreServiceBase)push).Initialize();
        sdk.Registry.Add<IPushMessagingService>(push);
        return standIns;
    }

    /// <summary>
    /// Reads the file afresh on each call, so a result taken earlier does not show entries appended
    /// later.
    /// </summary>
    private static List<AnalyticsLogEntry> LogOf(SdkHarness sdk)
        => AnalyticsLog.ReadAll(Path.Combine(sdk.DataPath, DesktopSdkSettings.AnalyticsLogFileName));

    [Fact]
    public void First_and_second_start_with_the_shipped_configuration()
    {
        // Both runs use this folder, which makes the second one a restart of the same
        // installation. Each harness is disposed at the end of its block, so the log between them
        // is read after the first run has shut down.
        var dataPath = HeadlessHost.TempDataPath();
        string devKey;
        using (var sdk = new SdkHarness(SdkHarness.ShippedPlist(), dataPath))
        {
            var standIns = InstallDesktop(sdk);
            MXSDK.UseMediationProvider(null); // the ads provider is not part of this test
            new GameObject("Analytics").AddComponent<FacebookAnalyticsIntegration>();
            sdk.Host.Step();
            devKey = MXSDK.GetLocalParameter("AppsFlyer_devKey");
            Assert.NotEmpty(devKey);
            // Sent before consent is answered; both events must still be found in the log after
            // the run.
            GameAnalytics.NewDesignEvent("Level_Start_1");
            MXSDK.SendEvent("Level_Start_1");

            sdk.Run(1f); // the consent popup is up
            // Start-up has to wait for the player: after a second without an answer it is still
            // incomplete, and it finishes only once consent is granted.
            Assert.False(MXSDK.InitializationComplete);
            sdk.AnswerConsent(ConsentStatus.Granted);
            Assert.True(sdk.RunUntil(() => MXSDK.InitializationComplete, 10f));

            Assert.True(standIns.Attribution.HasDevKey);
            Assert.True(standIns.Attribution.HasUninstallToken);
            Assert.True(FirebaseRemoteConfig.FirebaseConfigReady);
            Assert.Equal("30", MXSDK.GetParameter("BannerRefreshTime")); // from the default remote-configuration file
            var lines = sdk.Log.Select(l => l.Message).ToList();
            int attribution = lines.FindIndex(l => l.StartsWith("START APPS FLYER", StringComparison.Ordinal));
            int initialised = lines.FindIndex(l => l == "[remote config] initialised");
            int fetched = lines.FindIndex(l => l.StartsWith("[remote config] fetched", StringComparison.Ordinal));
            int ads = lines.FindIndex(l => l.StartsWith("MXSDK: ad start-up", StringComparison.Ordinal));
            // FindIndex gives -1 for a missing line. Since the first index must be at least 0 and
            // each later one strictly greater, this one condition proves both that the four lines
            // exist and that they are in order.
            Assert.True(attribution >= 0 && attribution < initialised && initialised < fetched && fetched < ads, string.Join("\n", lines));
            Assert.Contains(lines, l => l.StartsWith("[social] SDK initialised", StringComparison.Ordinal));
        }

        var log = AnalyticsLog.ReadAll(Path.Combine(dataPath, DesktopSdkSettings.AnalyticsLogFileName));
        Assert.Contains(log, e => e.Kind == AnalyticsLog.DesignEventKind && e.Name == "Level_Start_1");
        Assert.Contains(log, e => e.Kind == AnalyticsLog.EventKind && e.Name == "Level_Start_1");
        Assert.Contains(log, e => e.Kind == AnalyticsLog.EventKind && e.Name == "no_tablet");
        Assert.Contains(log, e => e.Kind == AnalyticsLog.ConsentKind && e.Parameters["granted"] == "true");
        Assert.Contains(log, e => e.Kind == AnalyticsLog.UserPropertyKind && e.Name == "ad_network" && e.Parameters["value"] == "organic");
        Assert.Contains(log, e => e.Kind == AnalyticsLog.AppEventKind && e.Name == DesktopSocialSdk.ActivateAppEvent);
        Assert.DoesNotContain(devKey, File.ReadAllText(Path.Combine(dataPath, DesktopSdkSettings.AnalyticsLogFileName)), StringComparison.Ordinal);

        using (var sdk = new SdkHarness(SdkHarness.ShippedPlist(), dataPath))
        {
            InstallDesktop(sdk);
            MXSDK.UseMediationProvider(null);
            // Consent stored before Start stands for the answer given in the first run, so nothing
            // has to be answered here and start-up completes by itself.
            sdk.StoredConsent(ConsentStatus.Granted);
            sdk.Start();
            Assert.True(sdk.RunUntil(() => MXSDK.InitializationComplete, 5f));
            Assert.DoesNotContain(sdk.Log, l => l.Message.Contains(devKey, StringComparison.Ordinal));
        }
        // The file holds the entries of both runs, so a single match shows that the second run did
        // not log the event again.
        Assert.Single(AnalyticsLog.ReadAll(Path.Combine(dataPath, DesktopSdkSettings.AnalyticsLogFileName)), e => e.Name == "no_tablet");
    }

    [Fact]
    public void The_shipped_configuration_carries_every_key_the_sdk_reads()
    {
        var config = LocalConfiguration.Parse(SdkHarness.ShippedPlist())!;
        foreach (var key in new[]
                 {
                     "Mx_MidCore", "initialize_after_remote_config", "delay_for_remote_config", "wait_for_deeplink", "deeplink_wait_time",
                     "manual_interstitial_caching", "Facebook_appId", "AppsFlyer_appId", "AppsFlyer_devKey", "appId", "FORCE_HMS",
                     "ZodaInterstitialInterval", "ZodaRewardedInterval", "MXSDK_SHOW_IDFA_POPUP", "TESTER_GUI_ON",
                     "MXSDK_DISABLE_SENDING_IMPRESSION_DATA_IS", "AppLovin_id", "applovin_video_id", "applovin_interstitial_id",
                     "applovin_banner_id", "HUAWEI_ADS_INTERSTITIAL_ID", "HUAWEI_ADS_VIDEO_ID", "HUAWEI_ADS_BANNER_ID", "HUAWEI_ADS_TEST_MODE",
                 })
        {
            // The key is passed as the failure message, so a failing run names the missing entry.
            Assert.True(config.ContainsKey(key), key);
            Assert.NotEmpty(config[key]);
        }
    }

    /// <summary>
    /// The local configuration says 3 and the remote file 7, so the value read back shows which
    /// source won. JSON cut short, a root that is not an object and a missing file all count as a
    /// failed fetch and leave the local 3 in force.
    /// </summary>
    [Theory]
    [InlineData("{\"ZodaInterstitialInterval\":\"7\",\"AD_Config\":{\"isAdActive\":true},\"Flag\":true}", true)]
    [InlineData("{\"ZodaInterstitialInterval\":", false)]
    [InlineData("[1,2,3]", false)]
    [InlineData(null, false)] // the named file does not exist
    public void The_remote_configuration_file_is_served_or_the_fetch_fails(string? content, bool served)
    {
        using var sdk = new SdkHarness(SdkHarness.Plist("ZodaInterstitialInterval", "3"));
        var file = Path.Combine(sdk.DataPath, "custom-remote.json");
        if (content is not null) File.WriteAllText(file, content);
        InstallDesktop(sdk, s => s with { RemoteConfigFile = file });
        int failed = 0;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failed++;
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        // Fetched means that the attempt has ended, whether or not it succeeded, so this wait
        // works for the failing cases as well.
        Assert.True(sdk.RunUntil(() => FirebaseRemoteConfig.FirebaseConfigFetched, 5f));

        Assert.Equal(served ? "7" : "3", MXSDK.GetParameter("ZodaInterstitialInterval"));
        Assert.Equal(served ? 0 : 1, failed);
        if (served)
        {
            // Values are handed out as text: a nested object returns as compact JSON and a boolean
            // as lower-case "true".
            Assert.Equal("{\"isAdActive\":true}", FirebaseRemoteConfig.GetValueForKey("AD_Config"));
            Assert.Equal("true", FirebaseRemoteConfig.GetValueForKey("Flag"));
        }
        else
        {
            Assert.Single(sdk.Log, l => l.Type == LogType.Error && l.Message.StartsWith("[remote config]", StringComparison.Ordinal));
        }
        // When a file is named in the settings, the default one must not be created beside it.
        Assert.False(File.Exists(Path.Combine(sdk.DataPath, DesktopSdkSettings.DefaultRemoteConfigFileName)));
    }

    [Fact]
    public void The_offline_setting_makes_every_fetch_fail()
    {
        using var sdk = new SdkHarness();
        InstallDesktop(sdk, s => s with { RemoteConfigOffline = true });
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        Assert.True(sdk.RunUntil(() => FirebaseRemoteConfig.FirebaseConfigFetched, 5f));
        // The fetch has finished by now, yet Ready stays false; callers need this flag to tell
        // real remote values from a failed attempt.
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
    }

    /// <summary>
    /// The last case is allowed 11 seconds because without an answer the provider gives up only
    /// after ten; the other two are answered well within 2.
    /// </summary>
    [Theory]
    [InlineData(AttributionAnswer.Organic, "organic", 2f)]
    [InlineData(AttributionAnswer.NonOrganic, "desktop_network", 2f)]
    [InlineData(AttributionAnswer.None, "unknown", 11f)]
    public void The_attribution_answer_follows_the_setting(AttributionAnswer answer, string network, float within)
    {
        using var sdk = new SdkHarness();
        InstallDesktop(sdk, s => s with { Attribution = answer });
        sdk.Start();
        sdk.AnswerConsent(ConsentStatus.Granted);
        var provider = MXSDK.Instance!.AppsFlyer!;

        Assert.True(sdk.RunUntil(() => provider.HasConversionData, within));
        var properties = LogOf(sdk).Where(e => e.Kind == AnalyticsLog.UserPropertyKind && e.Name == "ad_network").ToList();
        // The last entry counts, since the log is append-only and the property may have been set
        // more than once.
        Assert.Equal(network, properties.Last().Parameters["value"]);
        if (answer == AttributionAnswer.NonOrganic)
            Assert.Contains(LogOf(sdk), e => e.Name == "campaign" && e.Parameters["value"] == "desktop_campaign");
    }

    /// <summary>
    /// The text is read without regard to case, and a non-organic answer may carry source and
    /// campaign after colons. Where they are left out the desktop defaults remain, and an unknown
    /// word throws instead of falling back to one of the answers.
    /// </summary>
    [Theory]
    [InlineData("organic", AttributionAnswer.Organic, "desktop_network", "desktop_campaign")]
    [InlineData("none", AttributionAnswer.None, "desktop_network", "desktop_campaign")]
    [InlineData("non-organic:tiktok:spring", AttributionAnswer.NonOrganic, "tiktok", "spring")]
    [InlineData("Non-Organic", AttributionAnswer.NonOrganic, "desktop_network", "desktop_campaign")]
    public void The_attribution_setting_is_read_from_text(string text, AttributionAnswer answer, string source, string campaign)
    {
        var settings = new DesktopSdkSettings { DataDirectory = "x" }.WithAttribution(text);
        Assert.Equal((answer, source, campaign), (settings.Attribution, settings.AttributionMediaSource, settings.AttributionCampaign));
        Assert.Throws<ArgumentException>(() => settings.WithAttribution("maybe"));
    }

    [Fact]
    public void Device_stand_ins_answer_from_the_settings_and_the_window()
    {
        using var sdk = new SdkHarness();
        // The app list, country and density come from the settings, while the pixel size comes
        // from the window. The country is given in lower case to show that it still converts to
        // "FR".
        InstallDesktop(sdk, s => s with { InstalledApps = new[] { "com.facebook.katana" }, CountryIso3 = "fra", DisplayDpi = 96f });
        sdk.Start();

        Assert.True(WhitelistMechanism.IsFbInstalled());
        Assert.Equal("FR", MXSDK.GetDeviceRegion());
        Assert.False(AndroidUtils.IsHmsOnly());
        Assert.Equal(new DisplayMetrics(Screen.width, Screen.height, 96f, 96f), SdkPlatform.HostActivity!.GetDefaultDisplayMetrics());
        Assert.True(AnalyticsTracker.IsTablet()); // 1080 x 1920 pixels at 96 dpi is a 23-inch screen
    }

    [Theory]
    [InlineData("200 OK", ConnectivityProbeOutcome.Success)]
    [InlineData("503 Service Unavailable", ConnectivityProbeOutcome.HttpError)]
    [InlineData(null, ConnectivityProbeOutcome.NetworkError)] // nothing listens
    public async Task The_connectivity_probe_gets_the_configured_address(string? status, ConnectivityProbeOutcome expected)
    {
        // Port 0 lets the system pick a free port, so parallel runs do not collide. The number
        // must be read before the listener is stopped; in the null case the address then points to
        // a port that refuses the connection.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        Task serving = Task.CompletedTask;
        if (status is null) listener.Stop();
        else serving = Serve(listener, status);

        using var probe = new DesktopConnectivityProbe(new Uri($"http://127.0.0.1:{port}/probe"), TimeSpan.FromSeconds(5));
        var result = await probe.ProbeAsync();

        Assert.Equal(expected, result.Outcome);
        // Awaited so that a failed assertion inside Serve fails the test; with nothing listening
        // this is an already completed task.
        await serving;
    }

    /// <summary>
    /// Answers a single connection and checks that the request is a GET for the configured path.
    /// The zero length and the close header tell the client that the reply is complete, so the
    /// probe does not wait for a body.
    /// </summary>
    private static async Task Serve(TcpListener listener, string status)
    {
        using var client = await listener.AcceptTcpClientAsync();
        var stream = client.GetStream();
        var buffer = new byte[4096];
        int read = await stream.ReadAsync(buffer);
        Assert.StartsWith("GET /probe ", Encoding.ASCII.GetString(buffer, 0, read), StringComparison.Ordinal);
        var response = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(response);
    }

    /// <summary>
    /// The scheme is checked in the constructor, so a wrong setting shows up at once and not at the
    /// first probe.
    /// </summary>
    [Fact]
    public void The_probe_refuses_addresses_that_are_not_http()
        => Assert.Throws<ArgumentException>(() => new DesktopConnectivityProbe(new Uri("file:///etc/passwd"), TimeSpan.FromSeconds(1)));

    [Fact]
    public void A_line_cut_short_by_a_crash_is_closed_and_skipped()
    {
        var path = Path.Combine(HeadlessHost.TempDataPath(), DesktopSdkSettings.AnalyticsLogFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var first = new AnalyticsLog(path);
        first.Append(AnalyticsLog.EventKind, "before");
        // Leaves half an entry without a line break, as a process killed in the middle of a write
        // would.
        File.AppendAllText(path, "{\"time\":\"2026");

        var next = new AnalyticsLog(path);
        // The new log has to end the broken line before writing. Otherwise "after" would be glued
        // to the fragment, and both would be lost when the reader skips the line it cannot parse.
        next.Append(AnalyticsLog.EventKind, "after", new Dictionary<string, object?> { ["n"] = 2, ["s"] = "x", ["b"] = false });

        var entries = AnalyticsLog.ReadAll(path);
        Assert.Equal(new[] { "before", "after" }, entries.Select(e => e.Name).ToArray());
        // Parameters are read back as text whatever type was written, so the number 2 returns as
        // "2".
        Assert.Equal("2", entries[1].Parameters["n"]);
        Assert.Equal("x", entries[1].Parameters["s"]);
    }

    [Fact]
    public void Crash_reports_are_written_only_while_collection_is_enabled()
    {
        using var sdk = new SdkHarness();
        var standIns = InstallDesktop(sdk);
        ((ICoreServiceBase)sdk.CrashService).Initialize();

        // With collection off, Write returns null and produces no report; once enabled, it returns
        // the path of the file it wrote.
        Assert.Null(standIns.CrashReporter.Write(new InvalidOperationException("before consent"), fatal: false));
        MXSDK.SetCrashlyticsCollectionEnabled(true);
        MXSDK.CrashlyticsLogMessage("level 3");
        var report = standIns.CrashReporter.Write(new InvalidOperationException("boom"), fatal: true)!;

        var text = File.ReadAllText(report);
        Assert.Contains("\"MXSDK Version\": \"1.32.0 - ROZAZ\"", text, StringComparison.Ordinal);
        Assert.Contains("level 3", text, StringComparison.Ordinal);
        // Pins the number of custom keys attached to reports, so adding or removing one means
        // changing this value too.
        Assert.Equal(28, standIns.CrashReporter.CustomKeys.Count);
    }
}
