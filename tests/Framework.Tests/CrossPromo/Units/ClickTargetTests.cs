/*
 * Runs the store-redirect and the default click target, directly or through the service, and
 * checks what reaches the URL opener, how many requests were made and which warnings were logged.
 * HTTP answers come either from a loopback ad server, whose faults change the click route, or from
 * a ChainHandler script that needs no network. The test runner builds the class anew for each
 * case, so no fixture, server or target is shared. Tests that go through the service register
 * their targets in the catalog before fixture.Create initialises it.
 */
using Halvern.CrossPromo;
using Halvern.Tests.CrossPromo.Support;
using Tidrel.AdServer;
using Tidrel.Engine;
using Tidrel.Tests.Support;

namespace Halvern.Tests.CrossPromo.Units;

public sealed class ClickTargetTests : IDisposable
{
    private const string App = "com.tidrel.promo.bubblefarm";

    private readonly ServiceFixture fixture = new();
    private readonly LoopbackAdServer loopback = LoopbackAdServer.Start();

    private AdServerHost server => loopback.Host;
    private readonly RedirectAndOpenStoreClickTarget redirect = new();
    private readonly DefaultClickTarget plain = new();

    /// <summary>
    /// Several tests call redirect.ExecuteClick without any service, so it is initialised here.
    /// </summary>
    public ClickTargetTests() => redirect.Initialize();

    public void Dispose()
    {
        loopback.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// The cast holds only while the headless host is configured with a LoggingUrlOpener.
    /// </summary>
    private IReadOnlyList<string> Opened => ((LoggingUrlOpener)fixture.Host.Options.UrlOpener).Opened;

    private string ClickAddress => server.Addresses.Click(App, "interstitial");

    private static DisplayedAdInfo Ad(string click) => new("default", "creation", App, "Bubble Farm", click, "", "video");

    [Fact]
    public async Task The_store_redirect_opens_the_store_app_on_the_promoted_apps_page()
    {
        Assert.Equal(80, redirect.Priority);
        Assert.True(await redirect.ExecuteClick(AdUnit.Interstitial, Ad(ClickAddress)));

        // The opener gets the market form built from the app id, while the recorded hit below
        // shows that the server itself answered with a 302.
        Assert.Equal(["market://details?id=" + App], Opened);
        var hit = Assert.Single(server.Records.ClickHits);
        Assert.Equal((App, "interstitial", 302), (hit.AppId, hit.Unit, hit.StatusCode));
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(301, true)]
    [InlineData(302, true)]
    [InlineData(303, true)]
    [InlineData(307, true)]
    [InlineData(308, true)]
    public async Task Every_kind_of_redirect_is_followed_and_any_other_answer_opens_the_click_address_itself(int status, bool toStore)
    {
        server.Faults.SetStatus(AdServerRoute.Click, status);

        Assert.True(await redirect.ExecuteClick(AdUnit.Banner, Ad(ClickAddress)));

        // A 301, 302, 303, 307 or 308 leads on to the store address. A 200 leads nowhere, so the
        // click address itself is opened.
        Assert.Equal([toStore ? "market://details?id=" + App : ClickAddress], Opened);
        Assert.Single(server.Records.ClickHits); // the store's web page itself is never requested
    }

    [Fact]
    public async Task A_click_address_that_redirects_to_itself_opens_nothing_after_the_bound_and_says_so_once()
    {
        // With the default target registered too, a click passed on by the redirect target would
        // still be opened. The empty Opened list below shows that a refused loop ends the click.
        fixture.Catalog.AddClickTarget(() => redirect).AddClickTarget(() => plain);
        var service = fixture.Create();
        server.Faults.ClickRedirectLoop = true;

        // The time limit turns an endless loop into a failed test.
        await service.ExecuteClickAsync(AdUnit.Rewarded, Ad(ClickAddress)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Empty(Opened);
        // The first request plus ten followed redirects make 11 hits; the eleventh redirect is the
        // one that is refused.
        Assert.Equal(RedirectAndOpenStoreClickTarget.MaximumRedirects + 1, server.Records.ClickHits.Count);
        var line = Assert.Single(fixture.Lines(Severity.Warning));
        Assert.Contains("redirects more than 10 times", line, StringComparison.Ordinal);
    }

    private const string Click = "https://tracker.example/click?c=1";

    /// <summary>
    /// Chains of answers: each step "address=answer" (see <see cref="ChainHandler"/>), separated by " | "; the first
    /// address is <see cref="Click"/>. What is opened (empty: nothing, and one refusal line) and how many requests.
    /// </summary>
    [Theory]
    [InlineData("", "https://tracker.example/click?c=1", 1)]
    [InlineData("302 https://play.google.com/store/apps/details?id=com.other&referrer=promo", "market://details?id=com.other&referrer=promo", 1)]
    [InlineData("302 /landing", "https://tracker.example/landing", 2)]
    [InlineData("301 landing?x=2", "https://tracker.example/landing?x=2", 2)]
    [InlineData("307 //cdn.example/page | https://cdn.example/page=308 https://ads.example/final", "https://ads.example/final", 3)]
    [InlineData("303 https://other.example/a | https://other.example/a=302 https://play.google.com/store/apps/details?id=com.x", "market://details?id=com.x", 2)]
    [InlineData("302 market://details?id=com.direct", "market://details?id=com.direct", 1)]
    [InlineData("302 javascript:alert(1)", "", 1)]
    [InlineData("302 file:///etc/passwd", "", 1)]
    [InlineData("302 https://other.example/a | https://other.example/a=302 intent://scan/#Intent;scheme=zxing;end", "", 2)]
    [InlineData("302 https://other.example/a | https://other.example/a=301 C:\\Windows\\System32\\calc.exe", "", 2)]
    [InlineData("302 http://[bad", "", 1)]
    [InlineData("302", "https://tracker.example/click?c=1", 1)]
    [InlineData("302 https://other.example/a | https://other.example/a=down", "https://other.example/a", 2)]
    public async Task Each_hop_is_resolved_and_checked_and_only_an_allowed_last_address_is_opened(string chain, string opened, int requests)
    {
        var script = new Dictionary<string, string>();
        // An empty chain leaves the script empty, so the handler answers 200 for the click
        // address.
        var steps = chain.Length == 0 ? [] : chain.Split(" | ");
        for (var i = 0; i < steps.Length; i++)
        {
            var at = i == 0 ? -1 : steps[i].IndexOf('=', StringComparison.Ordinal);
            script[i == 0 ? Click : steps[i][..at]] = i == 0 ? steps[i] : steps[i][(at + 1)..];
        }
        var handler = new ChainHandler(script);
        // The target asks a factory for its handler; returning the same instance lets the test
        // read the request list afterwards.
        var target = new RedirectAndOpenStoreClickTarget(() => handler);
        target.Initialize();
        fixture.Catalog.AddClickTarget(() => target).AddClickTarget(() => plain);
        var service = fixture.Create();

        await service.ExecuteClickAsync(AdUnit.Interstitial, Ad(Click)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(opened.Length == 0 ? [] : [opened], Opened);
        Assert.Equal(requests, handler.Requests.Count);
        var warnings = fixture.Lines(Severity.Warning);
        // Exactly one warning is allowed, so the default target must not add a refusal of its own
        // for the same click.
        if (opened.Length == 0) Assert.StartsWith("[cp] The click address 'https://tracker.example/click?c=1' opens nothing", Assert.Single(warnings), StringComparison.Ordinal);
        else Assert.Empty(warnings);
    }

    [Fact]
    public async Task A_long_chain_within_the_bound_is_followed_to_its_end()
    {
        var script = new Dictionary<string, string> { [Click] = "302 /hop/1" };
        // Click leads to /hop/1, and /hop/1 to /hop/9 each lead to the next. /hop/10 is not in the
        // script and answers 200, so the chain has exactly ten redirects, the most that are
        // followed. Each relative Location is resolved against the tracker's host.
        for (var i = 1; i < RedirectAndOpenStoreClickTarget.MaximumRedirects; i++) script[$"https://tracker.example/hop/{i}"] = $"302 /hop/{i + 1}";
        var handler = new ChainHandler(script);
        var target = new RedirectAndOpenStoreClickTarget(() => handler);
        target.Initialize();

        Assert.True(await target.ExecuteClick(AdUnit.Interstitial, Ad(Click)));

        Assert.Equal(["https://tracker.example/hop/10"], Opened);
        Assert.Equal(RedirectAndOpenStoreClickTarget.MaximumRedirects + 1, handler.Requests.Count);
    }

    [Theory]
    [InlineData("https://tracker.example/click?id=1", true)]
    [InlineData("HTTP://tracker.example/click", true)]
    [InlineData("market://details?id=com.other", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(document.cookie)", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("/home/player/promo.html", false)]
    [InlineData("mailto:someone@example.test", false)]
    public async Task The_default_target_opens_only_web_and_store_addresses_unchanged(string address, bool allowed)
    {
        Assert.Equal(-1000, plain.Priority);
        Assert.Equal(allowed, await plain.ExecuteClick(AdUnit.Banner, Ad(address)));

        Assert.Equal(allowed ? [address] : [], Opened);
        var refusals = fixture.Lines(Severity.Warning).Where(l => l.StartsWith("[cp] Refused to open", StringComparison.Ordinal));
        Assert.Equal(allowed ? 0 : 1, refusals.Count());
    }

    [Fact]
    public async Task An_empty_click_address_is_handled_by_no_target_and_the_service_says_so()
    {
        fixture.Catalog.AddClickTarget(() => redirect).AddClickTarget(() => plain);
        var service = fixture.Create();

        Assert.False(await redirect.ExecuteClick(AdUnit.Interstitial, Ad("")));
        Assert.False(await plain.ExecuteClick(AdUnit.Interstitial, Ad("")));
        await service.ExecuteClickAsync(AdUnit.Interstitial, Ad("")).WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Empty(Opened);
        // Comparing the whole list also shows that the two direct calls above returned false
        // without logging a warning.
        Assert.Equal(["[cp] Could not find suitable target for invoking click!"], fixture.Lines(Severity.Warning));
    }

    [Fact]
    public async Task An_unreachable_click_address_falls_through_to_the_default_target()
    {
        fixture.Catalog.AddClickTarget(() => redirect).AddClickTarget(() => plain);
        var service = fixture.Create();
        // DropConnection takes the place of a status and makes the request fail in transport. The
        // click address must still be opened, once, and without a warning.
        server.Faults.SetStatus(AdServerRoute.Click, AdServerFaults.DropConnection);

        await service.ExecuteClickAsync(AdUnit.Banner, Ad(ClickAddress)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal([ClickAddress], Opened);
        Assert.Empty(fixture.Lines(Severity.Warning));
    }
}
