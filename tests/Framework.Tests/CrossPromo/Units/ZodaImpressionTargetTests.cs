/*
 * Runs the zoda impression target against a local ad server and checks what it posts, when it
 * declines and how it treats failed sends. Tests call Start first, which sets consent, starts the
 * fixture, installs the identifier platform and then initialises the target. They await
 * ExecuteImpression and compare its result with the requests the server recorded and with the log
 * lines. A true result means the display was taken on, even when the send failed; false means it
 * was declined without a request.
 */
using System.Text.Json;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Data.Config;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Tests.CrossPromo.Support;
using Tidrel.AdServer;

namespace Halvern.Tests.CrossPromo.Units;

public sealed class ZodaImpressionTargetTests : IDisposable
{
    private const string ZeroGuid = "00000000-0000-0000-0000-000000000000";
    private const string Granted = "4c1d0f3e-8f3a-4a55-9b7e-2f6d9c1a7b20";
    private const string Promoted = "com.tidrel.promo.skyhopper";

    private readonly CrossPromoFixture fixture = new();
    private readonly ZodaImpressionTarget target;
    /// <summary>
    /// A test may replace this, but only before Start, which hands the current instance to the
    /// platform.
    /// </summary>
    private InstantIdentifier identifier = new(Granted);

    public ZodaImpressionTargetTests()
    {
        // The document is turned into a config once, here, so the target keeps these settings for
        // the whole test.
        var config = new Config(JsonParser.ParseJsonToPropertyTree(fixture.Document().ToJsonString()));
        target = new ZodaImpressionTarget(new HttpClient(), () => config);
    }

    public void Dispose() => fixture.Dispose();

    private AdServerRecords Records => fixture.Server.Records;

    private string Video => fixture.Media("skyhopper/promo.gif");

    private DisplayedAdInfo Ad(string impression = "") =>
        new("default", Video, Promoted, "Sky Hopper", fixture.Server.Addresses.Click(Promoted, "interstitial"), impression, "video");

    /// <summary>Starts the registry with the consent statuses (no consent service when null) and initialises the target.</summary>
    private void Start(ConsentStatus? advertisingIdentifier, ConsentStatus analytics = ConsentStatus.Granted)
    {
        fixture.Consent.SetConsentStatus(ConsentType.Analytics, analytics);
        fixture.Start(advertisingIdentifier);
        // Assigned after the fixture has started and before the target is initialised, so the
        // target finds this test's identifier when it asks.
        PrivacyPlatform.AdvertisingIdentifier = identifier;
        target.Initialize();
    }

    /// <summary>
    /// The document is left undisposed because the returned element still reads from it. A request
    /// without a body fails here.
    /// </summary>
    private static JsonElement Body(RecordedEventRequest request) => JsonDocument.Parse(request.Body!).RootElement;

    // ---- The event ----

    [Theory]
    [InlineData(ConsentStatus.Denied, ZeroGuid)]
    [InlineData(ConsentStatus.Unknown, ZeroGuid)]
    public async Task Without_identifier_consent_the_event_carries_the_zero_identifier(ConsentStatus status, string sent)
    {
        Start(status);

        Assert.True(await target.ExecuteImpression(AdUnit.Interstitial, Ad()));

        // Zero requests shows that the platform was not even asked, rather than asked and its
        // answer dropped.
        Assert.Equal(0, identifier.Requests);
        var request = Assert.Single(Records.EventRequests);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("application/json; charset=utf-8", request.ContentType);
        Assert.Equal(
            "{\"tracking_idfa\":\"" + sent + "\",\"tracking_idfv\":null,\"app_id\":\"com.tidrel.game\",\"event_type\":\"display\"," +
            "\"placement_name\":\"interstitial\",\"promoted_app_name\":\"Sky Hopper\",\"promoted_app_id\":\"" + Promoted + "\"," +
            "\"promoted_app_type\":\"video\",\"url\":" + JsonSerializer.Serialize(Ad().clickTrackingUrl) + ",\"asset\":" + JsonSerializer.Serialize(Video) + "}",
            request.Body);
    }

    [Fact]
    public async Task Granted_identifier_consent_sends_the_delivered_identifier_also_after_a_later_grant()
    {
        Start(ConsentStatus.Unknown);
        await target.ExecuteImpression(AdUnit.Rewarded, Ad());

        // Consent changes between two displays of the same initialised target. InstantIdentifier
        // returns only after its callback has run, so no wait is needed before the next send.
        fixture.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        await target.ExecuteImpression(AdUnit.Rewarded, Ad());

        Assert.Equal([ZeroGuid, Granted], Records.EventRequests.Select(r => Body(r).GetProperty("tracking_idfa").GetString()));
        // Only the difference is checked, so other subscribers of the consent service do not
        // matter: Deinitialize must remove exactly one.
        var subscribers = fixture.Consent.Subscribers;
        target.Deinitialize();
        Assert.Equal(subscribers - 1, fixture.Consent.Subscribers);
    }

    [Theory]
    [InlineData(Granted)]
    [InlineData("")]
    public async Task Without_a_consent_service_the_target_warns_and_sends_what_the_platform_delivered(string delivered)
    {
        // Has to come before Start, which installs the field's current instance. What that
        // platform delivers is what the event must carry, unchanged.
        identifier = new InstantIdentifier(delivered);
        Start(null);

        Assert.True(await target.ExecuteImpression(AdUnit.Banner, Ad()));

        Assert.Contains("[zoda] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.",
            fixture.Lines(Severity.Warning));
        Assert.Equal(delivered, Body(Assert.Single(Records.EventRequests)).GetProperty("tracking_idfa").GetString());
    }

    [Fact]
    public async Task An_embedded_square_display_is_the_default_placement_with_its_video_as_asset()
    {
        Start(ConsentStatus.Denied);

        // EmbeddedSquare is sent under the placement name "default", whereas Interstitial goes out
        // under its own name.
        await target.ExecuteImpression(AdUnit.EmbeddedSquare, Ad());

        var display = Assert.Single(Records.DisplayEvents);
        Assert.Equal(("default", Video, "display", "com.tidrel.game"), (display.PlacementName, display.Asset, display.EventType, display.AppId));
    }

    // ---- Declined displays ----

    [Fact]
    public async Task Ads_with_an_impression_address_and_denied_analytics_are_declined_without_a_request()
    {
        // Denied analytics applies to both calls, the first for an ad without an impression
        // address and the second for one that has it, although identifier consent is granted.
        Start(ConsentStatus.Granted, analytics: ConsentStatus.Denied);

        Assert.False(await target.ExecuteImpression(AdUnit.Interstitial, Ad()));
        Assert.False(await target.ExecuteImpression(AdUnit.Interstitial, Ad(fixture.Server.Addresses.Impression(Promoted, "interstitial"))));

        Assert.Empty(Records.EventRequests);
    }

    [Fact]
    public async Task With_denied_analytics_the_service_finds_no_target_for_the_display()
    {
        // The catalogue hands out the very instance that Start initialises. With two targets
        // registered, the warning means that both turned the display down.
        fixture.Catalog.AddImpressionTarget(() => new DefaultImpressionTarget()).AddImpressionTarget(() => target);
        Start(ConsentStatus.Granted, analytics: ConsentStatus.Denied);

        await fixture.Service.ExecuteImpression(AdUnit.Banner, Ad());

        Assert.Contains("[cp] Could not find suitable target for impression!", fixture.Lines(Severity.Warning));
        Assert.Empty(Records.EventRequests);
    }

    // ---- Send failures ----

    [Fact]
    public async Task A_server_error_is_logged_once_with_its_name_and_body_and_still_counts_as_reported()
    {
        Start(ConsentStatus.Denied);
        // Only the event route answers 500, and the check below allows a single zoda error in the
        // whole log.
        fixture.Server.Faults.SetStatus(AdServerRoute.Event, 500);

        Assert.True(await target.ExecuteImpression(AdUnit.Interstitial, Ad()));

        var error = Assert.Single(fixture.Lines(Severity.Error, "[zoda]"));
        Assert.StartsWith("[zoda] Impression event failed server-side.\nHttp code:InternalServerError\nMessage:\n{", error);
        Assert.Contains("\"error\"", error);
        Assert.Single(Records.EventRequests);
    }

    [Fact]
    public async Task A_huge_error_answer_is_logged_by_its_start_only()
    {
        using var server = new Halvern.Tests.Assets.Support.LoopbackServer();
        server.Map("/api/event", async context =>
        {
            context.Response.StatusCode = 500;
            var chunk = System.Text.Encoding.ASCII.GetBytes(new string('x', 64 * 1024));
            // Offers up to 160 × 65,536 = 10,485,760 bytes. The target may stop reading part way,
            // which makes a write or the close fail; that is an expected end here and not a test
            // failure.
            try
            {
                for (var i = 0; i < 160; i++) await context.Response.OutputStream.WriteAsync(chunk);
                context.Response.Close();
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The target stopped reading.
            }
        });
        var document = fixture.Document();
        document[ZodaConfigNode.ConfigKey]!["serviceUrl"] = server.BaseUrl + "/";
        var config = new Config(JsonParser.ParseJsonToPropertyTree(document.ToJsonString()));
        // Needs its own config because the shared target's config does not point at this server.
        var huge = new ZodaImpressionTarget(new HttpClient(), () => config);
        Start(ConsentStatus.Denied);
        // Start initialises only the shared target, so this one is initialised separately.
        huge.Initialize();

        Assert.True(await huge.ExecuteImpression(AdUnit.Interstitial, Ad()));

        var error = Assert.Single(fixture.Lines(Severity.Error, "[zoda] Impression event failed server-side."));
        // An ASCII x is one byte and one character, so a byte limit can be compared with a string
        // length. The lower bound shows that the start of the answer is kept, and the extra 200
        // leaves room for the surrounding message.
        Assert.InRange(error.Length, ZodaImpressionTarget.MaximumLoggedAnswerBytes, ZodaImpressionTarget.MaximumLoggedAnswerBytes + 200);
        Assert.EndsWith("xxx...", error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_dropped_connection_is_a_warning_and_still_counts_as_reported()
    {
        Start(ConsentStatus.Denied);
        // DropConnection goes where a status number would. No answer arrives, so the target logs
        // the exception as a warning, whereas an answered 500 is logged as an error.
        fixture.Server.Faults.SetStatus(AdServerRoute.Event, AdServerFaults.DropConnection);

        Assert.True(await target.ExecuteImpression(AdUnit.Interstitial, Ad()));

        Assert.Single(fixture.Lines(Severity.Warning, "[zoda] Failed to send impression event.\nException:"));
        Assert.Empty(fixture.Lines(Severity.Error, "[zoda]"));
    }

    [Fact]
    public async Task An_unknown_unit_fails_the_operation()
    {
        Start(ConsentStatus.Denied);

        // The value 42 matches no unit, and the failure must come before anything is sent. This is
        // the one case here that surfaces as an exception instead of a true or false result.
        var error = await Assert.ThrowsAsync<ArgumentOutOfRangeException>(() => target.ExecuteImpression((AdUnit)42, Ad()));

        Assert.Equal("adUnit", error.ParamName);
        Assert.Empty(Records.EventRequests);
    }
}
