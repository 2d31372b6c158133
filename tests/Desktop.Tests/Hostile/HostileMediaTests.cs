using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.CrossPromo;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;
using Tidrel.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>
/// The program run headless against a hostile ad server whose queue names media far beyond any sensible size (with
/// and without their length), a promo banner and a remote banner refresh time of a microsecond.
/// </summary>
public sealed class HostileMediaTests
{
    private const long Huge = 200L * 1024 * 1024;

    [Fact]
    public async Task Oversized_media_are_stopped_at_the_limit_and_removed_while_the_banner_comes_from_the_named_server_at_a_sane_pace()
    {
        await using var server = await HostileAdServer.StartAsync();
        HostileQueue.ServeMedia(server);
        server.Routes["media/announced.mp4"] = new HostileAdServer.Answer.Endless("video/mp4", Huge, AnnounceLength: true);
        server.Routes["media/streamed.mp4"] = new HostileAdServer.Answer.Endless("video/mp4", Huge, AnnounceLength: false);
        server.Routes["c/plain"] = new HostileAdServer.Answer.Page("text/html", "<p>landing</p>"u8.ToArray());
        server.Queue = _ => (200, HostileQueue.Answer(server, interstitials: [("com.hostile.fine", "Fine", server.Url("c/plain"))],
            rewardedVideo: "media/announced.mp4", squareVideo: "media/streamed.mp4", bannerFile: "media/banner.png"));

        using var run = new ProgramRun();
        var remote = HostileQueue.QuietRemoteConfig(run.Root, ("ZodaBannerInterval", "1"), ("BannerRefreshTime", "0.000001"));
        string? failure = null;
        int refreshes = -1;
        bool rewardedReady = true, squareReady = true, interstitialReady = false;
        var code = await run.RunAsync(["--reset", "--ad-server", server.BaseAddress.ToString(), "--remote-config", remote], host =>
        {
            if (!HostileClickTests.RunUntil(host, () => PrivacyPopupDialog.Current is not null)) return Fail("the privacy popup did not appear");
            ScreenDriver.PressLabelled(host, "Accept & Continue");
            if (!HostileClickTests.RunUntil(host, () => ScreenDriver.IsOnScreen(PromoBannerView.BannerButtonName), 30)) return Fail("no promo banner came on screen");
            if (!HostileClickTests.RunUntil(host, () => run.FrameworkLinesWith("larger than the limit").Count >= 2, 60)) return Fail("the oversized downloads did not end");

            // Ten seconds of game time with the banner up: at most one refresh every two seconds.
            var before = BannerMechanism.Instance!.Count;
            for (var i = 0; i < 600; i++) host.Step();
            refreshes = BannerMechanism.Instance!.Count - before;

            var service = Core.GetService<CrossPromoService>()!;
            interstitialReady = service.IsAdAvailable(AdUnit.Interstitial);
            rewardedReady = service.IsAdAvailable(AdUnit.Rewarded);
            squareReady = service.IsAdAvailable(AdUnit.EmbeddedSquare);
            return 0;
        });

        Assert.True(failure is null, failure);
        Assert.Equal(0, code);

        // Each oversized file: one line naming it, no ad offered with it, nothing of it on disk.
        foreach (var path in new[] { "media/announced.mp4", "media/streamed.mp4" })
        {
            Assert.Single(run.FrameworkLinesWith("larger than the limit"), l => l.Contains(server.Url(path), StringComparison.Ordinal));
        }
        Assert.False(rewardedReady);
        Assert.False(squareReady);
        Assert.True(interstitialReady);
        var cache = Path.Combine(run.DataDir, AssetsUtility.TemporaryFilesRelativePath);
        var files = Directory.EnumerateFiles(cache, "*", SearchOption.AllDirectories).Select(f => new FileInfo(f)).ToList();
        Assert.DoesNotContain(files, f => f.Name.StartsWith("announced", StringComparison.Ordinal) || f.Name.StartsWith("streamed", StringComparison.Ordinal)
            || f.Name.EndsWith(".part", StringComparison.Ordinal));
        Assert.True(files.Sum(f => f.Length) < 1024 * 1024, $"the cache holds {files.Sum(f => f.Length)} bytes");
        // The banner's host page came from the named server, and the microsecond refresh time was raised to two seconds.
        Assert.True(server.Hits("media/banner.html") >= 1, "the banner host page was not asked of the named server");
        Assert.InRange(refreshes, 1, 6);
        Assert.Single(run.Lines, l => l.Contains("zoda banner refresh time 1E-06 s is below the floor of 2 s", StringComparison.Ordinal));

        int Fail(string why)
        {
            failure = why;
            return 1;
        }
    }
}
