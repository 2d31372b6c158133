/*
 * Drives two routes that end in an address being opened, the link of a privacy popup and the store
 * link of attribution, and reads the result from the list that the engine scope's opener keeps.
 * xUnit creates the class anew for each case, so a case starts with its own EngineScope and
 * Dispose ends it.
 */
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Untrusted;

/// <summary>Addresses handed to the operating system: web addresses (and the store) only, whatever the configuration or a server holds.</summary>
public sealed class UrlOpeningTests : IDisposable
{
    private readonly EngineScope engine = new();

    public void Dispose() => engine.Dispose();

    [Theory]
    [InlineData("https://www.torvane-games.com/legal/privacy-policy", true)]
    [InlineData("http://example.com/terms", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("market://details?id=com.evil", false)]
    [InlineData("intent://scan/#Intent;scheme=zxing;end", false)]
    [InlineData("ftp://example.com/x", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("calc.exe", false)]
    [InlineData("", false)]
    public void A_popup_link_opens_only_a_web_address(string url, bool opened)
    {
        using var log = new Captured(silent: true);
        var dialog = PrivacyPopupDialog.Open(new PrivacyPopupContent("t", "d", "tos", "pp", "ok", url, url, "c"), pauseGame: false);
        dialog.OpenLink(url);

        // A refused address passes here with any count but one, so the scheme check below covers
        // an address opened twice.
        Assert.Equal(opened, engine.Opener.Opened.Count == 1);
        Assert.All(engine.Opener.Opened, u => Assert.True(u.StartsWith("https://", StringComparison.Ordinal) || u.StartsWith("http://", StringComparison.Ordinal)));
        // A refusal must also leave exactly one captured problem; dropping the link silently fails
        // the test.
        if (!opened) Assert.Single(log.Problems);
    }

    [Theory]
    [InlineData("com.promo.app")]
    [InlineData("x&id=com.evil")]
    [InlineData("../../../etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void The_store_link_of_attribution_is_the_store_page_of_exactly_that_app(string appId)
    {
        var sdk = new DesktopAttributionSdk(new DesktopSdkSettings { DataDirectory = engine.DataPath }, new InstallationIdentifiers(engine.DataPath));
        sdk.AttributeAndOpenStore(appId, "campaign", null, "AppsFlyerObject");

        var opened = Assert.Single(engine.Opener.Opened);
        var uri = new Uri(opened);
        Assert.Equal(("https", "play.google.com", "/store/apps/details"), (uri.Scheme, uri.Host, uri.AbsolutePath));
        // The id must stay one escaped query value: "x&id=com.evil" has to arrive as
        // "?id=x%26id%3Dcom.evil", where the ampersand cannot begin a second id parameter.
        Assert.Equal("?id=" + Uri.EscapeDataString(appId), uri.Query);
    }
}
