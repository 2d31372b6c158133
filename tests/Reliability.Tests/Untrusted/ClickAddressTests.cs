/*
 * Runs single clicks through the service and compares what reached the engine's opener with what
 * should have. Stack builds a PromoStack with the two click targets, and Click starts the click
 * and pumps frames until it ends, so the assertions see a finished chain. Redirects come from a
 * loopback server whose request count shows how far the chain was followed.
 */
using Halvern;
using Halvern.CrossPromo;
using Microsoft.AspNetCore.Http;
using Tidrel.AdServer;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Untrusted;

/// <summary>
/// Clicks on promo ads through the service's click chain (redirect-and-store target, then the default target): the
/// operating system is asked to open only http, https and market addresses, whatever the click address or its
/// redirects hold; a refused chain or a redirect loop opens nothing at all.
/// </summary>
public sealed class ClickAddressTests
{
    private static PromoStack Stack() => new(new Uri("http://127.0.0.1:9/"), catalogEntries: c =>
        c.AddClickTarget(static () => new RedirectAndOpenStoreClickTarget()).AddClickTarget(static () => new DefaultClickTarget()));

    /// <summary>
    /// Only the end of the click is checked here; what it opened or logged is left to the caller.
    /// </summary>
    private static void Click(PromoStack stack, string clickAddress)
    {
        var info = new DisplayedAdInfo("default", "creation", "com.promo.app", "Promo", clickAddress, string.Empty, "video");
        var click = stack.Service.ExecuteClickAsync(AdUnit.Interstitial, info);
        Assert.True(stack.Pump(() => click.IsCompleted, 20), "the click never ended");
    }

    /// <summary>
    /// An empty `opened` means that nothing may be opened. `requests` counts hits on the server: 1
    /// is the click alone, 2 means the redirect's target was fetched as well. The store page is
    /// rewritten to a market address after 1 request, while `/relative/only` is resolved against
    /// the server and fetched, which makes 2.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.promo.app", "market://details?id=com.promo.app", 1)]
    [InlineData("{server}landing", "{server}landing", 2)]
    [InlineData("/relative/only", "{server}relative/only", 2)]
    [InlineData("javascript:alert(document.cookie)", "", 1)]
    [InlineData("file:///etc/passwd", "", 1)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", "", 1)]
    public async Task A_redirect_opens_its_target_only_when_it_is_a_web_or_store_address(string location, string opened, int requests)
    {
        // Declared ahead of the server because the handler needs the address, which is known only
        // once the server has started. It is set before the click sends the first request.
        Uri? baseAddress = null;
        await using var server = await BodyServer.StartAsync(context =>
        {
            if (context.Request.Path.StartsWithSegments("/click"))
            {
                context.Response.StatusCode = 302;
                context.Response.Headers.Location = location.Replace("{server}", baseAddress!.ToString(), StringComparison.Ordinal);
            }
            // Paths other than `/click` get an empty answer without a redirect, which ends the
            // chain there.
            return Task.CompletedTask;
        });
        baseAddress = server.BaseAddress;
        using var stack = Stack();
        var clickAddress = new Uri(server.BaseAddress, "click/com.promo.app?unit=interstitial").ToString();

        Click(stack, clickAddress);

        var expected = opened.Replace("{server}", server.BaseAddress.ToString(), StringComparison.Ordinal);
        Assert.Equal(expected.Length == 0 ? [] : [expected], stack.Engine.Opener.Opened);
        Assert.Equal(requests, server.Requests);
        Assert.Empty(stack.Log.Exceptions);
        // A refused chain is not handed to the browser by the last target either.
        Assert.DoesNotContain("[cp] Could not find suitable target for invoking click!", stack.Lines(Severity.Warning));
    }

    /// <summary>
    /// No redirect is involved here: the click address itself is unsuitable, so the warning about a
    /// missing target must appear. After a refused redirect, in the test above, the same warning
    /// must be absent.
    /// </summary>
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
    public async Task A_click_address_that_redirects_to_itself_opens_nothing_once_the_bound_is_reached()
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true });
        server.Faults.ClickRedirectLoop = true;
        using var stack = Stack();
        var clickAddress = server.Addresses.Click("com.tidrel.promo.bubblefarm", "interstitial");

        Click(stack, clickAddress);

        // The first request is not a redirect, hence the one on top: a maximum of 5, say, would
        // give 6 hits.
        Assert.Equal(RedirectAndOpenStoreClickTarget.MaximumRedirects + 1, server.Records.ClickHits.Count);
        Assert.Empty(stack.Engine.Opener.Opened);
        Assert.Empty(stack.Log.Exceptions);
    }

    /// <summary>
    /// A request that fails says nothing against the address, unlike a refused redirect, so the
    /// http address is still handed to the opener unchanged.
    /// </summary>
    [Fact]
    public void An_unreachable_click_address_falls_back_to_opening_it_in_the_browser()
    {
        using var stack = Stack();
        Click(stack, "http://127.0.0.1:9/click/com.promo.app");
        Assert.Equal(["http://127.0.0.1:9/click/com.promo.app"], stack.Engine.Opener.Opened);
    }
}
