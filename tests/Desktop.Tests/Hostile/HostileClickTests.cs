/*
 * Runs the whole program headless against a scripted ad server and checks, for each redirect
 * chain, what an Install press opens and how many requests it takes. Chains lists the cases; the
 * test turns their hops into server routes and their names into app ids. PlayEachAd, called with
 * the running host, shows ads until every chain has an outcome, and the test then compares these
 * with the expectations. Chain names must be unique, because both the outcomes and the app ids are
 * keyed by them.
 */
using System.Diagnostics;
using Halvern;
using Halvern.CrossPromo;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;
using Tidrel.Tests.Support;
using Xunit.Abstractions;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>
/// The program run headless against a hostile ad server (named with "--ad-server"): every promo interstitial of its
/// queue carries a click address whose redirect chain the server scripts. The player opens each ad and presses its
/// Install button; what the program opens, what it asked the server and what it logged are checked per chain.
/// </summary>
public sealed class HostileClickTests(ITestOutputHelper output)
{
    /// <summary>A chain: the click address's path, the scripted answers by path, what is opened ("" for nothing).</summary>
    private sealed record Chain(string Name, string Click, (string Path, HostileAdServer.Answer Answer)[] Hops, string Opened, int Requests);

    /// <summary>
    /// Returns the base type, as Ok does, so that redirects and pages fit in the same array of
    /// hops.
    /// </summary>
    private static HostileAdServer.Answer Redirect(int status, string location) => new HostileAdServer.Answer.Redirect(status, location);

    private static HostileAdServer.Answer Ok => new HostileAdServer.Answer.Page("text/html", "<p>landing</p>"u8.ToArray());

    private static List<Chain> Chains()
    {
        // "{server}" stands for the base address, which is known only once the server has picked a
        // port. The request count covers the click address and each hop asked for on this server,
        // but not the final store address. Locations resolve against the current address: from
        // c/hops, "hops2" leads to c/hops2, and from there "?third" leads to c/hops2?third, which
        // has a route of its own because the server looks up the path with its query first. The
        // loop ends after 11 requests: the click address and ten redirects followed.
        var chains = new List<Chain>
        {
            new("store page", "c/store", [("c/store", Redirect(302, "https://play.google.com/store/apps/details?id=com.hostile.store"))],
                "market://details?id=com.hostile.store", 1),
            new("relative location", "c/relative", [("c/relative", Redirect(302, "/landing/relative")), ("landing/relative", Ok)],
                "{server}landing/relative", 2),
            new("three kinds of redirect", "c/hops", [("c/hops", Redirect(301, "hops2")), ("c/hops2", Redirect(307, "?third")),
                ("c/hops2?third", Redirect(308, "https://play.google.com/store/apps/details?id=com.hostile.hops"))],
                "market://details?id=com.hostile.hops", 3),
            new("store app address", "c/market", [("c/market", Redirect(302, "market://details?id=com.hostile.direct"))],
                "market://details?id=com.hostile.direct", 1),
            new("custom scheme", "c/custom", [("c/custom", Redirect(302, "hostile-app://open?x=1"))], "", 1),
            new("local file on the second hop", "c/file", [("c/file", Redirect(303, "/c/file2")), ("c/file2", Redirect(302, "file:///etc/passwd"))], "", 2),
            new("script", "c/script", [("c/script", Redirect(302, "javascript:alert(document.cookie)"))], "", 1),
            new("loop", "c/loop", [("c/loop", Redirect(302, "/c/loop"))], "", 11),
            new("200 at once", "c/plain", [("c/plain", Ok)], "{server}c/plain", 1),
            new("unreachable", "c/down", [("c/down", new HostileAdServer.Answer.Drop())], "{server}c/down", 1),
        };
        // Ten redirects are followed to their end; eleven are one too many.
        var ten = Enumerable.Range(0, 10).Select(i => ($"c/ten/{i}", Redirect(302, $"/c/ten/{i + 1}"))).Append(("c/ten/10", Ok)).ToArray();
        // Paths 0 to 9 redirect and path 10 answers with a page, which makes 11 requests, the last
        // of them for the address that is opened.
        chains.Add(new("ten redirects", "c/ten/0", ten, "{server}c/ten/10", 11));
        var eleven = Enumerable.Range(0, 11).Select(i => ($"c/eleven/{i}", Redirect(302, $"/c/eleven/{i + 1}"))).Append(("c/eleven/11", Ok)).ToArray();
        // Here the eleventh answer, from path 10, is a redirect again. It is not followed, so the
        // count is also 11, path 11 is never requested and nothing is opened.
        chains.Add(new("eleven redirects", "c/eleven/0", eleven, "", 11));
        return chains;
    }

    [Fact]
    public async Task Install_opens_only_the_allowed_end_of_each_redirect_chain_and_never_hands_a_refused_one_to_the_browser()
    {
        await using var server = await HostileAdServer.StartAsync();
        var chains = Chains();
        foreach (var chain in chains)
        {
            foreach (var (path, answer) in chain.Hops) server.Routes[path] = answer;
        }
        HostileQueue.ServeMedia(server);
        // Each queue request gets the same full list, so an ad can be offered again after it has
        // been played; PlayEachAd allows for that.
        server.Queue = _ => (200, HostileQueue.Answer(server, interstitials: chains.Select(c => (AppOf(c), c.Name, server.Url(c.Click)))));

        using var run = new ProgramRun();
        var outcomes = new Dictionary<string, (string[] Opened, int Requests)>();
        string? failure = null;
        // The callback drives the program and returns its exit code. A failure is kept in a local
        // and the callback still returns 0, so the program ends normally and the reason is
        // asserted afterwards.
        var code = await run.RunAsync(["--reset", "--ad-server", server.BaseAddress.ToString(), "--remote-config", HostileQueue.QuietRemoteConfig(run.Root)], host =>
        {
            failure = PlayEachAd(host, chains, server, outcomes);
            return 0;
        });

        // Checked before the outcomes are read: after an early failure some chains have none, and
        // the lookup below would throw and hide the reason.
        Assert.True(failure is null, failure);
        Assert.Equal(0, code);
        var table = new List<string> { "| chain | opened | requests |", "| --- | --- | --- |" };
        // Mismatches are gathered and asserted together after the table is written, so one run
        // shows every chain that differs.
        var problems = new List<string>();
        foreach (var chain in chains)
        {
            var expected = chain.Opened.Replace("{server}", server.BaseAddress.ToString(), StringComparison.Ordinal);
            var (opened, requests) = outcomes[chain.Name];
            table.Add($"| {chain.Name} | {(opened.Length == 0 ? "nothing" : string.Join(", ", opened))} | {requests} |");
            // The whole sequence is compared, so opening the right address twice, or a second
            // address besides it, also counts as a problem.
            if (!opened.SequenceEqual(expected.Length == 0 ? [] : [expected])) problems.Add($"{chain.Name}: opened [{string.Join(", ", opened)}], expected [{expected}]");
            if (requests != chain.Requests) problems.Add($"{chain.Name}: {requests} requests, expected {chain.Requests}");
        }
        output.WriteLine(string.Join("\n", table));
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // One line for each refused chain, naming it; none of them reached the last target.
        var refused = chains.Where(c => c.Opened.Length == 0).ToList();
        foreach (var chain in refused)
        {
            Assert.Single(run.FrameworkLinesWith($"[cp] The click address '{server.Url(chain.Click)}' opens nothing"));
        }
        Assert.Empty(run.FrameworkLinesWith("[cp] Could not find suitable target for invoking click!"));
    }

    /// <summary>
    /// "store page" becomes "com.hostile.store-page". The queue answer and the lookup in PlayEachAd
    /// both use this, which is how a shown ad is traced back to its chain.
    /// </summary>
    private static string AppOf(Chain chain) => "com.hostile." + chain.Name.Replace(' ', '-');

    /// <summary>Accepts the privacy popup, then opens every interstitial once and presses Install; null or what went wrong.</summary>
    private static string? PlayEachAd(HeadlessHost host, List<Chain> chains, HostileAdServer server, Dictionary<string, (string[], int)> outcomes)
    {
        var opener = (LoggingUrlOpener)host.Options.UrlOpener;
        if (!RunUntil(host, () => PrivacyPopupDialog.Current is not null)) return "the privacy popup did not appear";
        ScreenDriver.PressLabelled(host, "Accept & Continue");
        var byApp = chains.ToDictionary(AppOf);
        // Counts distinct chains, not ads shown, so a repeated ad does not bring the end nearer.
        while (outcomes.Count < chains.Count)
        {
            if (!RunUntil(host, () => Core.GetService<CrossPromoService>()?.IsAdAvailable(AdUnit.Interstitial) == true))
                return $"no interstitial became ready after {outcomes.Count} chains";
            var ad = (Interstitial)Core.GetService<CrossPromoService>()!.GetAd(AdUnit.Interstitial)!;
            var chain = byApp[ad.CurrentlyDisplayedAdInfo.promotedAppId];
            var clicked = false;
            var hidden = false;
            ad.Clicked += () => clicked = true;
            ad.Hidden += () => hidden = true;
            ad.Show();
            if (!RunUntil(host, () => ScreenDriver.IsOnScreen(PromoFullScreenAd.InstallButtonName))) return $"{chain.Name}: no Install button";
            var before = opener.Opened.Count;
            // Only chain and landing paths are counted, so media downloads running at the same
            // time do not distort the difference taken after the click.
            var hitsBefore = server.Requests.Count(r => r.StartsWith("GET /c/", StringComparison.Ordinal) || r.StartsWith("GET /landing/", StringComparison.Ordinal));
            ScreenDriver.PressNamed(host, PromoFullScreenAd.InstallButtonName);
            // The chain is followed on other threads, and Clicked is taken as its end; what was
            // opened and requested is read only after it.
            if (!RunUntil(host, () => clicked, 30)) return $"{chain.Name}: the click never ended";
            var requests = server.Requests.Count(r => r.StartsWith("GET /c/", StringComparison.Ordinal) || r.StartsWith("GET /landing/", StringComparison.Ordinal)) - hitsBefore;
            // The first showing of a chain counts; a repeat is played and closed but leaves the
            // outcome as it was.
            if (!outcomes.ContainsKey(chain.Name)) outcomes[chain.Name] = (opener.Opened.Skip(before).ToArray(), requests);
            PromoFullScreenAd.Current?.Close();
            // Waits until the ad is gone, so that the next one is not opened over it.
            if (!RunUntil(host, () => hidden)) return $"{chain.Name}: the ad did not close";
        }
        return null;
    }

    /// <summary>Frames in real time (the network answers on its own threads) until the condition holds.</summary>
    internal static bool RunUntil(HeadlessHost host, Func<bool> condition, double seconds = 20)
    {
        // The condition is tested before the first frame, so one that already holds costs none,
        // and again after each frame before the clock is read, so success in the last frame still
        // counts. The limit can be overrun by about one frame.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            // Gives the network threads time to work between frames.
            Thread.Sleep(1);
        }
        return true;
    }
}
