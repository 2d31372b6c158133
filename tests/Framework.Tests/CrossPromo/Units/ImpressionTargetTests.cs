/*
 * Runs the default impression target against a loopback ad server and compares its result with the
 * hits the server recorded and the warnings logged. Tests set a fault on the impression route, or
 * pass another address, and then execute one impression. The target tries up to three times, logs
 * a numbered warning for each failed attempt and stops at the first success. It is called
 * directly, with no service created.
 */
using Halvern.CrossPromo;
using Halvern.Tests.CrossPromo.Support;
using Tidrel.AdServer;
using Tidrel.Tests.Support;

namespace Halvern.Tests.CrossPromo.Units;

public sealed class ImpressionTargetTests : IDisposable
{
    private const string App = "com.tidrel.promo.bubblefarm";

    private readonly ServiceFixture fixture = new();
    private readonly LoopbackAdServer loopback = LoopbackAdServer.Start();

    private AdServerHost server => loopback.Host;
    private readonly DefaultImpressionTarget target = new();

    public void Dispose()
    {
        loopback.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Null selects the server's own impression address, while an empty string is kept as it is,
    /// which the test for an ad without an address relies on.
    /// </summary>
    private DisplayedAdInfo Ad(string? impression = null) =>
        new("default", "creation", App, "Bubble Farm", "", impression ?? server.Addresses.Impression(App, "banner"), "image");

    private List<string> Warnings => fixture.Lines(Severity.Warning);

    [Fact]
    public async Task A_success_reports_true_after_one_request()
    {
        Assert.Equal(0, target.Priority);
        Assert.True(await target.ExecuteImpression(AdUnit.Banner, Ad()));

        var hit = Assert.Single(server.Records.ImpressionHits);
        Assert.Equal((App, "banner", 200), (hit.AppId, hit.Unit, hit.StatusCode));
        Assert.Empty(Warnings);
    }

    [Fact]
    public async Task Three_failures_give_three_numbered_warnings_and_false()
    {
        server.Faults.SetStatus(AdServerRoute.Impression, 404);

        Assert.False(await target.ExecuteImpression(AdUnit.Banner, Ad()));

        Assert.Equal(
        [
            "[cp] Can't execute impression request on attempt 1 of 3.",
            "[cp] Can't execute impression request on attempt 2 of 3.",
            "[cp] Can't execute impression request on attempt 3 of 3.",
        ], Warnings);
        Assert.Equal(3, server.Records.ImpressionHits.Count);
    }

    [Fact]
    public async Task One_failure_then_success_gives_one_warning_and_true()
    {
        // The fault covers one request only, so the first attempt gets 503 and the second 200, and
        // no third is made.
        server.Faults.SetStatus(AdServerRoute.Impression, 503, times: 1);

        Assert.True(await target.ExecuteImpression(AdUnit.Interstitial, Ad()));

        Assert.Equal(["[cp] Can't execute impression request on attempt 1 of 3."], Warnings);
        Assert.Equal([503, 200], server.Records.ImpressionHits.Select(h => h.StatusCode));
    }

    [Fact]
    public async Task Transport_failures_are_silent_but_for_the_attempt_warnings()
    {
        server.Faults.SetStatus(AdServerRoute.Impression, AdServerFaults.DropConnection);

        Assert.False(await target.ExecuteImpression(AdUnit.Banner, Ad()));

        // Exactly three warnings, all with the attempt text, means that a dropped connection adds
        // no message of its own.
        Assert.Equal(3, Warnings.Count);
        Assert.All(Warnings, w => Assert.StartsWith("[cp] Can't execute impression request", w));
    }

    [Fact]
    public async Task An_address_that_is_no_web_address_is_an_unexpected_error_on_each_attempt()
    {
        Assert.False(await target.ExecuteImpression(AdUnit.Banner, Ad("file:///etc/passwd")));

        // Each of the three attempts logs two warnings here, the unexpected exception and the
        // usual attempt line, so each kind is counted separately.
        Assert.Equal(3, Warnings.Count(w => w.StartsWith("[cp] Unexpected exception when sending impression.\n", StringComparison.Ordinal)));
        Assert.Equal(3, Warnings.Count(w => w.StartsWith("[cp] Can't execute impression request", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task An_ad_without_an_impression_address_is_left_to_the_next_target()
    {
        // An empty address gives false without a request or a warning, so it is not treated as a
        // failed attempt.
        Assert.False(await target.ExecuteImpression(AdUnit.Banner, Ad("")));
        Assert.Empty(server.Records.ImpressionHits);
        Assert.Empty(Warnings);
    }
}
