using Halvern;
using Halvern.CrossPromo;
using Microsoft.AspNetCore.Http;
using Tidrel.AdServer;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Untrusted;

/// <summary>
/// Clicks on promo ads through the service's click chain (redirect-and-store target, then the default target): the
/// operating system is asked to open only http, https and market addresses, whatever the click address or its
/// redirect holds; a redirect loop costs one request and ends the click.
/// </summary>
public sealed class ClickAddressTests
{
    private static readonly string[] Allowed = ["http", "https", "market"];

    private static PromoStack Stack() => new(new Uri("http://127.0.0.1:9/"), catalogEntries: c =>
        c.AddClickTarget(static () => new RedirectAndOpenStoreClickTarget()).AddClickTarget(static () => new DefaultClickTarget()));

    private static void Click(PromoStack stack, string clickAddress)
    {
        var info = new DisplayedAdInfo("default", "creation", "com.promo.app", "Promo", clickAddress, string.Empty, "video");
        var click = stack.Service.ExecuteClickAsync(AdUnit.Interstitial, info);
        Assert.True(stack.Pump(() => click.IsCompleted, 20), "the click never ended");
    }

    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.promo.app", "market://details?id=com.promo.app")]
    [InlineData("https://www.example.com/landing", "https://www.example.com/landing")]
    [InlineData("javascript:alert(document.cookie)", "<click>")]
    [InlineData("file:///etc/passwd", "<click>")]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "<click>")]
    [InlineData("/relative/only", "<click>")]
    public async Task A_redirect_opens_its_target_only_when_it_is_a_web_or_store_address(string location, string opened)
    {
        await using var server = await BodyServer.StartAsync(context =>
        {
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = location;
            return Task.CompletedTask;
        });
        using var stack = Stack();
        var clickAddress = new Uri(server.BaseAddress, "click/com.promo.app?unit=interstitial").ToString();

        Click(stack, clickAddress);

        Assert.Equal([opened == "<click>" ? clickAddress : opened], stack.Engine.Opener.Opened);
        Assert.Equal(1, server.Requests);
        Assert.Empty(stack.Log.Exceptions);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market:")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("C:\\Windows\\System32\\calc.exe")]
    [InlineData("")]
    public void A_click_address_of_another_kind_opens_nothing_and_is_logged(string clickAddress)
    {
        using var stack = Stack();
        Click(stack, clickAddress);

        Assert.Empty(stack.Engine.Opener.Opened);
        Assert.Contains("[cp] Could not find suitable target for invoking click!", stack.Lines(Severity.Warning));
    }

    [Fact]
    public async Task A_click_address_that_redirects_to_itself_costs_one_request_and_opens_a_web_address()
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true });
        server.Faults.ClickRedirectLoop = true;
        using var stack = Stack();
        var clickAddress = server.Addresses.Click("com.tidrel.promo.bubblefarm", "interstitial");

        Click(stack, clickAddress);

        Assert.Single(server.Records.ClickHits);
        var opened = Assert.Single(stack.Engine.Opener.Opened);
        Assert.Contains(new Uri(opened).Scheme, Allowed);
        Assert.Empty(stack.Log.Exceptions);
    }

    [Fact]
    public void An_unreachable_click_address_falls_back_to_opening_it_in_the_browser()
    {
        using var stack = Stack();
        Click(stack, "http://127.0.0.1:9/click/com.promo.app");
        Assert.Equal(["http://127.0.0.1:9/click/com.promo.app"], stack.Engine.Opener.Opened);
    }
}
