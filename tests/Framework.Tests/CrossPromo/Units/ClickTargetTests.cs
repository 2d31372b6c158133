using System.Net;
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

    public ClickTargetTests() => redirect.Initialize();

    public void Dispose()
    {
        loopback.Dispose();
        fixture.Dispose();
    }

    private IReadOnlyList<string> Opened => ((LoggingUrlOpener)fixture.Host.Options.UrlOpener).Opened;

    private string ClickAddress => server.Addresses.Click(App, "interstitial");

    private static DisplayedAdInfo Ad(string click) => new("default", "creation", App, "Bubble Farm", click, "", "video");

    [Fact]
    public async Task The_store_redirect_opens_the_store_app_on_the_promoted_apps_page()
    {
        Assert.Equal(80, redirect.Priority);
        Assert.True(await redirect.ExecuteClick(AdUnit.Interstitial, Ad(ClickAddress)));

        Assert.Equal(["market://details?id=" + App], Opened);
        var hit = Assert.Single(server.Records.ClickHits);
        Assert.Equal((App, "interstitial", 302), (hit.AppId, hit.Unit, hit.StatusCode));
    }

    [Theory]
    [InlineData(200)]
    [InlineData(301)]
    [InlineData(307)]
    public async Task Any_answer_but_302_opens_the_click_address_itself(int status)
    {
        server.Faults.SetStatus(AdServerRoute.Click, status);

        Assert.True(await redirect.ExecuteClick(AdUnit.Banner, Ad(ClickAddress)));

        Assert.Equal([ClickAddress], Opened);
        Assert.Single(server.Records.ClickHits); // the redirect of a 301 or 307 is not followed
    }

    [Fact]
    public async Task Only_one_hop_is_taken()
    {
        server.Faults.ClickRedirectLoop = true;

        Assert.True(await redirect.ExecuteClick(AdUnit.Rewarded, Ad(ClickAddress)));

        Assert.Equal([ClickAddress], Opened);
        Assert.Single(server.Records.ClickHits);
    }

    [Theory]
    [InlineData("https://tracker.example/landing?x=1", "https://tracker.example/landing?x=1")]
    [InlineData("https://play.google.com/store/apps/details?id=com.other&referrer=promo", "market://details?id=com.other&referrer=promo")]
    [InlineData("/relative/landing", null)]
    [InlineData("intent://details?id=com.other#Intent;scheme=market;end", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    public async Task A_302_target_is_opened_only_when_it_is_an_absolute_web_or_store_address(string location, string? opened)
    {
        var handler = new ScriptedHandler(HttpStatusCode.Found, location);
        var target = new RedirectAndOpenStoreClickTarget(() => handler);
        target.Initialize();

        var handled = await target.ExecuteClick(AdUnit.Interstitial, Ad("https://tracker.example/click"));

        Assert.Equal(opened is not null, handled);
        Assert.Equal(opened is null ? [] : [opened], Opened);
        Assert.Single(handler.Requests);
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
        Assert.Equal(["[cp] Could not find suitable target for invoking click!"], fixture.Lines(Severity.Warning));
    }

    [Fact]
    public async Task An_unreachable_click_address_falls_through_to_the_default_target()
    {
        fixture.Catalog.AddClickTarget(() => redirect).AddClickTarget(() => plain);
        var service = fixture.Create();
        server.Faults.SetStatus(AdServerRoute.Click, AdServerFaults.DropConnection);

        await service.ExecuteClickAsync(AdUnit.Banner, Ad(ClickAddress)).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal([ClickAddress], Opened);
        Assert.Empty(fixture.Lines(Severity.Warning));
    }
}
