/*
 * Plays a whole start-up against a loopback ad server and then searches the captured console for
 * secrets. Consent is written to disk first, then the platform, the host, the framework and the
 * SDK are started in that order, and frames are stepped until an ad is ready. After everything is
 * shut down, the developer key is read from the shipped plist and the identifiers from the data
 * directory, and each console line is compared with them.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Halvern;
using Halvern.Data.Config;
using Tidrel.AdServer;
using Tidrel.Desktop;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Untrusted;

/// <summary>
/// The console of a whole start-up (framework from the shipped configuration, the SDK with the desktop stand-ins, the
/// ad server on loopback, consent already given) never shows the attribution developer key or an identifier of the
/// user: framework lines pass the shipped release filter, the SDK's own lines are all shown.
/// </summary>
public sealed partial class SecretLoggingTests
{
    [Fact]
    public async Task A_start_up_logs_neither_the_developer_key_nor_an_identifier_of_the_user()
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0 });
        var root = Path.Combine(Path.GetTempPath(), "tidrel-reliability", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(data);
        // An earlier run accepted the privacy popup: no popup, analytics allowed.
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"consent_status_PrivacyPolicy": 1, "consent_status_Analytics": 1}""");

        // Capturing begins before the platform is installed, so lines from its installation are
        // searched as well.
        using var log = new Captured(silent: true);
        // The delays are cut to between 5 and 100 milliseconds, so that the simulated steps fit
        // well within the 8 seconds the loop below allows.
        var platform = DesktopPlatform.Install(new DesktopPlatformOptions
        {
            DataDirectory = data,
            AdServer = server.BaseAddress,
            BannerHostPage = server.BannerHostPageAddress,
            Privacy = new DesktopPrivacySettings { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5) },
            Sdk = new DesktopSdkSettings
            {
                DataDirectory = data,
                ConnectivityProbeAddress = server.BaseAddress,
                RemoteConfigInitDelay = 0.05f,
                RemoteConfigFetchDelay = 0.05f,
                AttributionDelay = 0.1f,
                SocialInitDelay = 0.05f,
                PushTokenDelay = 0.05f,
            },
            WebViewAds = null,
        });
        var host = new HeadlessHost(new HostOptions { DataPath = data, ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources"), StreamingAssetsPath = Path.Combine(root, "streaming") });
        try
        {
            Core.UseInitializer(new CoreInitializer(typeof(Core)));
            // Drops a configuration cached by an earlier test in the same process; it has to
            // happen before the framework loads its own.
            ConfigTools.ResetConfigCache();
            CoreBootstrap.OnProgramLoaded();
            Core.Initialize();
            MXSDK.StartMXSDK();
            var clock = Stopwatch.StartNew();
            // Waits for both a queue request at the ad server and a ready interstitial. Running
            // out of time does not fail by itself: the assertion after the loop demands only the
            // queue request.
            while (clock.Elapsed < TimeSpan.FromSeconds(8) && !(server.Records.QueueRequests.Count > 0 && MXSDK.IsInterstitialReady("GameComplete")))
            {
                host.Step();
                Thread.Sleep(1);
            }
            // Showing an ad and stepping 30 more frames adds the lines of a display to those
            // searched.
            MXSDK.ShowInterstitial("GameComplete");
            host.StepFrames(30);
            Assert.True(server.Records.QueueRequests.Count > 0, "the start-up did not get as far as the ad server");
        }
        finally
        {
            // These statics outlive the test, so they are reset even when the start-up fails. The
            // capture is still open, so lines written while shutting down are searched too.
            Core.ShutDown();
            host.Dispose();
            platform.Dispose();
            SdkState.Reset();
            Core.UseInitializer(new CoreInitializer(typeof(Core), new CoreServiceCatalog(), static () => new Config()));
            Core.Config = new Config();
        }

        // Read from the shipped file rather than repeated here, so the check follows the key when
        // it changes.
        var devKey = LocalConfiguration.Parse(File.ReadAllBytes(Repo.ShippedPlist))!["AppsFlyer_devKey"];
        // Keeps the text files that hold nothing but a non-empty GUID. Each one yields two
        // spellings, 32 hex digits and the same with hyphens, since a log line could carry either.
        var identifiers = Directory.EnumerateFiles(data, "*.txt")
            .Select(f => File.ReadAllText(f).Trim())
            .Where(t => Guid.TryParse(t, out var g) && g != Guid.Empty)
            .SelectMany(t => new[] { Guid.Parse(t).ToString("N"), Guid.Parse(t).ToString("D") })
            .ToList();
        // With no identifiers the search below would pass without having checked for one.
        Assert.NotEmpty(identifiers);
        var lines = log.Console.Select(l => l.Text).ToList();
        // The steps that hold the secrets ran: attribution (developer key) and the identifier answer.
        Assert.Contains(lines, l => l.StartsWith("[attribution] started", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(data, DesktopAdvertisingIdentifierPlatform.FileName)), "the advertising identifier was never asked for");
        // The key must match exactly, while identifiers match in either case, because hex digits
        // can be printed both ways.
        var leaks = lines.Where(l => l.Contains(devKey, StringComparison.Ordinal) || identifiers.Any(id => l.Contains(id, StringComparison.OrdinalIgnoreCase)))
            .Select(l => Failures.Short(l)).ToList();
        Assert.True(leaks.Count == 0, "secrets in the console:\n" + string.Join("\n", leaks));
    }
}
