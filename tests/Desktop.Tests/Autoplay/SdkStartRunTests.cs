using System.Text.RegularExpressions;
using Tidrel.Desktop.Sdk;
using Tidrel.Desktop.Tests.Screens;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>
/// The program played headless by its scripted player while the SDK is still starting, on a Huawei-only build, and
/// against a test network that repeats its callbacks: what reaches the game and the event log.
/// </summary>
public sealed class SdkStartRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-sdk-start", Guid.NewGuid().ToString("N"));

    public SdkStartRunTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string DataDir => Path.Combine(root, "data");

    private List<AnalyticsLogEntry> Log() => AnalyticsLog.ReadAll(Path.Combine(DataDir, DesktopSdkSettings.AnalyticsLogFileName));

    private static Match Summary(string output)
    {
        var m = Regex.Match(output, @"autoplay: (\d+) levels completed, (\d+) skipped, (\d+) interstitials, (\d+) rewarded videos, (\d+) promo ads");
        Assert.True(m.Success, "no summary line in:\n" + output);
        return m;
    }

    private static int Count(Match summary, int group) => int.Parse(summary.Groups[group].Value, System.Globalization.CultureInfo.InvariantCulture);

    private string RemoteConfig(string json)
    {
        var path = Path.Combine(root, "remote-config.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public async Task Before_the_provider_exists_a_promo_video_skips_the_level_and_a_promo_interstitial_closes_into_the_game()
    {
        // Ad start-up waits for the first remote-configuration fetch, which takes 150 s here: the first levels are played
        // while only the promo ads of the ad server can be shown. Provider banners only, so the banner shows in the log.
        var config = RemoteConfig("""{"ZodaBannerInterval": "0", "ZodaRewardedInterval": "0"}""");
        var run = await TidrelProcess.HeadlessAsync("--autoplay", "8", "--data-dir", DataDir, "--reset",
            "--remote-config", config, "--remote-config-delay", "150");

        Assert.True(run.ExitCode == 0, run.Output);
        var summary = Summary(run.Output);
        Assert.Equal(1, Count(summary, 2));         // level 2 skipped...
        Assert.Equal(0, Count(summary, 4));         // ...by a promo video: the test network showed none
        Assert.True(Count(summary, 5) >= 2, run.Output);

        var log = Log();
        // Game analytics starts with the SDK, before the first level; the social SDK reports the app's activation.
        Assert.Equal(("sdk_start", "GameAnalytics"), (log[0].Kind, log[0].Name));
        Assert.Contains(log, e => e.Kind == "app_event" && e.Name == DesktopSocialSdk.ActivateAppEvent);
        int firstLevel = log.FindIndex(e => e.Name == "Level_Start_1");

        Assert.Contains(log, e => e.Kind == "event" && e.Name == "Rv_SkipLevel_2");
        int firstProviderImpression = log.FindIndex(e => e.Name == "ad_impression");
        Assert.True(firstProviderImpression > 0, "the provider never showed anything");
        int promoClose = log.FindIndex(e => e.Kind == "event" && e.Name == "Interstitial_Show");
        Assert.InRange(promoClose, firstLevel, firstProviderImpression);
        // The banner the game asked for comes up once ads have started, after the promo interstitial.
        Assert.Contains(log.Skip(firstProviderImpression), e => e.Name == "ad_impression" && e.Parameters.GetValueOrDefault("ad_unit_name") == "desktop-test-banner");
    }

    [Fact]
    public async Task A_Huawei_only_build_starts_the_Huawei_ads_service_and_skips_a_level_with_its_video()
    {
        // A Huawei AppGallery build with the local configuration forcing Huawei services only: there is no remote
        // configuration, and ad start-up (which waits for the first fetch) goes on after its reported failure.
        var resources = Path.Combine(root, "Resources");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var plist = Path.Combine(resources, "Android", "AndroidConfiguration.plist");
        var text = File.ReadAllText(plist);
        var forced = Regex.Replace(text, @"(<key>FORCE_HMS</key>\s*<string>)FALSE(</string>)", "${1}TRUE$2");
        Assert.NotEqual(text, forced);
        Assert.Contains("<key>initialize_after_remote_config</key>\n\t<string>TRUE</string>", forced, StringComparison.Ordinal);
        File.WriteAllText(plist, forced);

        var run = await TidrelProcess.HeadlessAsync("--autoplay", "3", "--data-dir", DataDir, "--reset", "--verbose",
            "--resources", resources, "--app-id", "com.tidrel.game.huawei");

        Assert.True(run.ExitCode == 0, run.Output);
        var summary = Summary(run.Output);
        Assert.Equal(1, Count(summary, 2));
        Assert.Equal(1, Count(summary, 4));
        Assert.Contains("MXSDK: ad start-up with HuaweiAdsService", run.Output, StringComparison.Ordinal);
        Assert.Contains("HuaweiAdsComponent::OnVideoRewarded", run.Output, StringComparison.Ordinal);
        // Analytics events go nowhere on such a device; game analytics still records the skip.
        var log = Log();
        Assert.DoesNotContain(log, e => e.Kind == "event");
        Assert.Contains(log, e => e.Kind == "design_event" && e.Name == "Skip_Level_2");
    }

    [Fact]
    public async Task A_network_that_answers_every_close_twice_still_gives_one_result_per_ad()
    {
        var run = await TidrelProcess.HeadlessAsync("--autoplay", "5", "--data-dir", DataDir, "--reset", "--ads-duplicate-callbacks");

        Assert.True(run.ExitCode == 0, run.Output);
        var summary = Summary(run.Output);
        Assert.Equal(1, Count(summary, 2));
        var log = Log();
        int displays = log.Count(e => e.Kind == "event" && e.Name == "ad" && e.Parameters.GetValueOrDefault("ad_type") == "interstitial");
        Assert.True(displays >= 3, "too few interstitials to tell: " + displays);
        // One close per display; the last one may still be on screen when the run ends.
        Assert.InRange(log.Count(e => e.Kind == "event" && e.Name == "Interstitial_Show"), displays - 1, displays);
        Assert.Single(log, e => e.Kind == "event" && e.Name == "Rv_Show");
    }

    [Fact]
    public async Task A_remote_ad_config_paces_timer_interstitials_through_a_long_autoplay()
    {
        // The game scene's pacing timer: after 30 s, an interstitial on "General" at most every 15 s after the last close.
        var config = RemoteConfig("""
            {"AD_Config": {"isAdActive": true, "isInterstitialAdActive": true, "adsActiveTimeAfterGameBoot": 30,
                           "timeGapBetweenTwoInterstitial": 15, "timeGapBetweenInterstitialAndRV": 10},
             "Level_Order": {"Items": [2, 0, 1]}}
            """);
        var run = await TidrelProcess.HeadlessAsync("--autoplay", "15", "--data-dir", DataDir, "--reset", "--remote-config", config, "--verbose");

        Assert.True(run.ExitCode == 0, run.Output[^Math.Min(run.Output.Length, 4000)..]);
        var summary = Summary(run.Output);
        Assert.Equal(15, Count(summary, 1) + Count(summary, 2));
        Assert.Contains("AD_Config {", run.Output, StringComparison.Ordinal);
        Assert.Contains("CanDisplayInterstitialAd :False\nIsAdActive :True", run.Output, StringComparison.Ordinal);
        var log = Log();
        int timer = log.Count(e => e.Kind == "event" && e.Name == "ad" && e.Parameters.GetValueOrDefault("ad_location") == "General");
        int levels = log.Count(e => e.Kind == "event" && e.Name == "ad" && e.Parameters.GetValueOrDefault("ad_location") == "GameComplete");
        Assert.True(timer >= 3, $"{timer} timer interstitials");
        Assert.True(levels >= 10, $"{levels} interstitials after levels");
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.EnumerateDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
