using System.Collections.Concurrent;
using System.Net;
using Halvern;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Net;
using Tidrel.AdServer;
using Tidrel.Desktop.Launch;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Tests.Hostile;
using Tidrel.Tests.Support;

namespace Tidrel.Desktop.Tests.Autoplay;

/// <summary>
/// Whole runs of the program in this process: an autoplay against an ad server named with "--ad-server" while every
/// connection that would leave this machine fails, and a returning player whose promo cache is used again.
/// </summary>
public sealed class AdServerOptionRunTests
{
    [Fact]
    public async Task An_autoplay_with_the_ad_server_option_never_connects_beyond_loopback()
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0 });
        using var run = new ProgramRun();
        var allowed = new ConcurrentQueue<string>();
        var refused = new ConcurrentQueue<string>();
        NetConnections.Allow = endpoint =>
        {
            var loopback = NetConnections.IsLoopback(endpoint.Host);
            (loopback ? allowed : refused).Enqueue($"{endpoint.Host}:{endpoint.Port}");
            return loopback;
        };

        var code = await run.RunAsync(["--reset", "--autoplay", "4", "--skip-level", "2", "--ad-server", server.BaseAddress.ToString()]);

        Assert.True(code == 0, "the autoplay failed:\n" + string.Join("\n", run.LinesWith("[Autoplay]")));
        Assert.True(refused.IsEmpty, "connections beyond loopback: " + string.Join(", ", refused.Distinct()));
        Assert.NotEmpty(allowed);
        // Everything the publisher's servers would give came from the named one: queue, events, media, the banner's host page.
        Assert.Single(server.Records.QueueRequests);
        Assert.NotEmpty(server.Records.MediaHits);
        Assert.True(server.Records.MediaRequestCount(GameLauncher.BannerHostPagePath) >= 1, "the banner host page was not asked of the named server");
    }

    [Fact]
    public async Task A_returning_player_gets_the_same_local_ad_server_address_and_its_cached_promo_files_are_not_downloaded_again()
    {
        using var run = new ProgramRun();
        var addresses = new List<string?>();
        string? failure = null;

        int Drive(Tidrel.Engine.HeadlessHost host, bool firstStart)
        {
            addresses.Add(ZodaConfigNode.ServiceUrlOverride);
            if (firstStart)
            {
                if (!HostileClickTests.RunUntil(host, () => PrivacyPopupDialog.Current is not null)) return Fail("the privacy popup did not appear");
                ScreenDriver.PressLabelled(host, "Accept & Continue");
            }
            var ready = HostileClickTests.RunUntil(host, () => Core.GetService<CrossPromoService>() is { } s
                && s.IsAdAvailable(AdUnit.Interstitial) && s.IsAdAvailable(AdUnit.Rewarded) && s.IsAdAvailable(AdUnit.EmbeddedSquare) && s.IsAdAvailable(AdUnit.Banner), 30);
            if (!ready) return Fail("the promo ads did not become ready");
            // The prefetch of the later ads of each queue has ended when no download has run for a while.
            var quietSince = System.Diagnostics.Stopwatch.StartNew();
            HostileClickTests.RunUntil(host, () =>
            {
                var manager = Core.GetService<CrossPromoService>()!.AssetsDownloadManager;
                if (manager.ActiveDownloads > 0 || manager.PendingDownloads > 0) quietSince.Restart();
                return quietSince.Elapsed > TimeSpan.FromSeconds(1);
            });
            return 0;
        }

        Assert.Equal(0, await run.RunAsync(["--reset"], host => Drive(host, firstStart: true)));
        Assert.True(failure is null, failure);
        var received = PathsIn(run, "[CP] Received asset ");
        Assert.NotEmpty(received);

        run.ClearLines();
        Assert.Equal(0, await run.RunAsync([], host => Drive(host, firstStart: false)));
        Assert.True(failure is null, failure);

        Assert.Equal(addresses[0], addresses[1]);
        Assert.Equal(new Uri(addresses[0]!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(Path.Combine(run.DataDir, GameLauncher.LocalAdServerPortFileName)));
        // The files of the first run that the second one asks for are handed out from the cache; none is downloaded again.
        Assert.NotEmpty(PathsIn(run, "[CP] Received asset ").Intersect(received));
        Assert.Empty(PathsIn(run, "Downloading resource \"").Intersect(received));

        int Fail(string why)
        {
            failure = why;
            return 1;
        }
    }

    /// <summary>The paths (without server and port) of the addresses named right after <paramref name="prefix"/> in the run's lines.</summary>
    private static HashSet<string> PathsIn(ProgramRun run, string prefix) =>
        [.. run.Framework.Where(l => l.StartsWith(prefix, StringComparison.Ordinal))
            .Select(l => l[prefix.Length..].Split(' ', '"')[0])
            .Select(u => new Uri(u).PathAndQuery)];
}
