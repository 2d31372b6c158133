using System.Diagnostics;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.Launch;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;
using Tidrel.Tests.Support;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>The launcher run inside the test process, headless: ads driven by hand against the desktop test network, and two runs in a row.</summary>
public sealed class LauncherRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-launcher", Guid.NewGuid().ToString("N"));

    public LauncherRunTests() => Directory.CreateDirectory(root);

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

    private static Task<int> Launch(string dataDir, Func<HeadlessHost, int>? loop, params string[] extra)
    {
        string[] args = ["--headless", "--data-dir", dataDir, "--reset", .. extra];
        var window = WindowOptions.Parse(args, out var rest);
        return new GameLauncher(DesktopOptions.Parse(rest), window, args).RunAsync(loop);
    }

    /// <summary>
    /// Runs frames until the condition holds, for at most <paramref name="seconds"/> of game time; answers that take real
    /// time (the privacy platform, the ad server) get at least ten seconds of it.
    /// </summary>
    private static bool Until(HeadlessHost host, Func<bool> condition, float seconds = 30f)
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 0; !condition(); frame++)
        {
            bool gameTimeUp = frame > seconds * 60f;
            if (gameTimeUp && clock.Elapsed > TimeSpan.FromSeconds(10)) return false;
            host.Step();
            if (gameTimeUp) Thread.Sleep(1);
        }
        return true;
    }

    [Fact]
    public async Task Late_and_repeated_callbacks_of_the_network_give_one_result_per_show_and_one_retry_chain_per_format()
    {
        var config = Path.Combine(root, "remote.json");
        // No promo ads and no timer interstitials: every result below comes from the test network.
        File.WriteAllText(config, """{"ZodaInterstitialInterval": "-1", "ZodaRewardedInterval": "-1", "AD_Config": {"isAdActive": false}}""");
        var results = new List<string>();
        void Success() => results.Add("success");
        void Cancel() => results.Add("cancel");
        void Fail() => results.Add("fail");
        void Close() => results.Add("close");
        int videoRequests = 0, interstitialRequests = 0;
        string? stuck = null;

        int Drive(HeadlessHost host)
        {
            MXSDK.VideoSuccessEvent += Success;
            MXSDK.VideoCancelEvent += Cancel;
            MXSDK.VideoFailEvent += Fail;
            MXSDK.InterstitialCloseEvent += Close;
            try
            {
                bool Step(string what, Func<bool> condition, float seconds = 30f)
                {
                    if (Until(host, condition, seconds)) return true;
                    stuck = what;
                    return false;
                }

                if (!Step("the privacy popup", () => PrivacyPopupDialog.Current is not null)) return 1;
                ScreenDriver.PressLabelled(host, "Accept & Continue");
                IAdsProvider? provider = null;
                if (!Step("ads ready", () => (provider = MXSDK.Instance?.AdsProvider) is { } p && p.IsInterstitialReady("") && p.IsVideoAvailable(""), 60f)) return 1;
                var network = AdsPlatform.TestSwitches!;

                // A provider interstitial, closed: one close although the network reports it twice.
                MXSDK.ShowInterstitial("GameComplete");
                if (!Step("the interstitial", () => TestInterstitialAd.Current is not null)) return 1;
                TestInterstitialAd.Current!.Close();
                host.RunFor(2f);

                // A video watched to the end whose reward arrives a second later, after its result was due.
                MXSDK.ShowRewarded("SkipLevel");
                if (!Step("the first video's end", () => TestRewardedAd.Current is { IsCompleted: true })) return 1;
                TestRewardedAd.Current!.Close();
                host.RunFor(3f);

                // The next video, closed after 1 s of 5: the earlier late reward must not count for it. From now on
                // every load fails, and the network reports each failure twice.
                if (!Step("the second video", () => provider!.IsVideoAvailable(""))) return 1;
                MXSDK.ShowRewarded("SkipLevel");
                if (!Step("the second video on screen", () => TestRewardedAd.Current is not null)) return 1;
                network.FailLoads = true;
                provider!.GetVideoRequestEvent += () => videoRequests++;
                provider.GetInterstitialRequestEvent += () => interstitialRequests++;
                host.RunFor(1f);
                TestRewardedAd.Current!.Close();
                host.RunFor(2f);

                MXSDK.ShowInterstitial("GameComplete");
                if (!Step("the second interstitial", () => TestInterstitialAd.Current is not null)) return 1;
                TestInterstitialAd.Current!.Close();
                // Two minutes of failing loads: retries after 1.4, 2, 2.8, 4 ... s make about ten requests per format.
                host.RunFor(120f);
                return 0;
            }
            finally
            {
                MXSDK.VideoSuccessEvent -= Success;
                MXSDK.VideoCancelEvent -= Cancel;
                MXSDK.VideoFailEvent -= Fail;
                MXSDK.InterstitialCloseEvent -= Close;
            }
        }

        int code = await Launch(Path.Combine(root, "data"), Drive, "--remote-config", config, "--ads-duplicate-callbacks", "--ads-reward-delay", "1");

        Assert.True(code == 0, "stuck waiting for " + stuck + "; results " + string.Join(", ", results));
        Assert.Equal(["close", "cancel", "cancel", "close"], results);
        Assert.InRange(videoRequests, 5, 14);
        Assert.InRange(interstitialRequests, 5, 14);
    }

    [Fact]
    public async Task The_launcher_runs_twice_in_one_process_and_the_second_run_starts_the_sdk_again()
    {
        for (int run = 1; run <= 2; run++)
        {
            var data = Path.Combine(root, "run" + run);
            // Two levels, the second skipped with a rewarded video: ads must have started in this run.
            int code = await Launch(data, null, "--autoplay", "2");
            Assert.True(code == 0, $"run {run} failed");
            var log = AnalyticsLog.ReadAll(Path.Combine(data, DesktopSdkSettings.AnalyticsLogFileName));
            Assert.Contains(log, e => e.Kind == "sdk_start" && e.Name == "GameAnalytics");
            Assert.Contains(log, e => e.Kind == "app_event" && e.Name == DesktopSocialSdk.ActivateAppEvent);
            Assert.Contains(log, e => e.Kind == "event" && e.Name == "Rv_SkipLevel_2");
        }
    }
}
