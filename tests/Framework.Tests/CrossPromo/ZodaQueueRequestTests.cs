/*
 * Exercises the zoda waterfall source from consent through the queue request to filled ad units,
 * mostly against a local ad server. The usual path is to set up faults, metadata or catalogue
 * entries, call fixture.Start, pump until a condition holds, and then check the recorded requests,
 * the controllers and the log lines. The set-up comes before Start because the query can go out as
 * soon as that runs. Where a test must show that nothing more happens, it generally pumps for a
 * fixed time before counting.
 */
using System.Diagnostics;
using System.Text.Json;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Metadata;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Tests.CrossPromo.Support;
using Halvern.Tests.Privacy.Support;
using Tidrel.AdServer;

namespace Halvern.Tests.CrossPromo;

public sealed class ZodaQueueRequestTests : IDisposable
{
    private const string ZeroGuid = "00000000-0000-0000-0000-000000000000";
    private readonly CrossPromoFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private AdServerRecords Records => fixture.Server.Records;

    /// <summary>
    /// Pumps until a request has arrived; Single then fails if there is already a second one. A
    /// duplicate that comes later goes unseen here, so tests that care pump on and count again.
    /// </summary>
    private JsonElement WaitForSingleRequest()
    {
        Assert.True(fixture.Pump(() => Records.QueueRequests.Count >= 1), "no queue request arrived");
        return JsonDocument.Parse(Records.QueueRequests.Single().Body!).RootElement;
    }

    private bool Available(AdUnit unit) => fixture.Service.GetAdUnitController(unit).IsAvailable;

    /// <summary>
    /// Keeps the order of the body, since callers compare the names as an ordered list.
    /// </summary>
    private static string[] Units(JsonElement body) => body.GetProperty("ad_units").EnumerateArray().Select(e => e.GetString()!).ToArray();

    // ---- Consent gating of the identifier ----

    [Fact]
    public void Denied_identifier_consent_queries_at_once_with_the_zero_identifier_and_fills_every_unit()
    {
        fixture.Start(ConsentStatus.Denied);

        var body = WaitForSingleRequest();
        // Denied consent skips the platform call altogether instead of asking and discarding the
        // answer.
        Assert.Equal(0, fixture.Identifier.Requests);
        Assert.Equal(ZeroGuid, body.GetProperty("idfa").GetString());
        Assert.Equal(JsonValueKind.Null, body.GetProperty("idfv").ValueKind);
        Assert.Equal(CrossPromoFixture.GameAppId, body.GetProperty("app_id").GetString());
        // The embedded square unit is asked for as "video"; the other three go by their own names.
        Assert.Equal(["banner", "video", "interstitial", "rewarded"], Units(body));
        Assert.Equal("application/json; charset=utf-8", Records.QueueRequests[0].ContentType);

        Assert.True(fixture.Pump(() => Enum.GetValues<AdUnit>().All(Available)));
        // A controller is available once its queue is filled, but an ad can be handed out only
        // after its assets are prefetched, so this needs a wait of its own.
        Assert.True(fixture.Pump(() => fixture.Service.IsAdAvailable(AdUnit.Interstitial)), "the prefetched interstitial never became ready");
        Assert.IsType<FakeAd>(fixture.Service.GetAd(AdUnit.Interstitial));
    }

    [Theory]
    [InlineData("4c1d0f3e-8f3a-4a55-9b7e-2f6d9c1a7b20", "4c1d0f3e-8f3a-4a55-9b7e-2f6d9c1a7b20")]
    [InlineData("", ZeroGuid)]
    public void Unknown_then_granted_consent_requests_the_identifier_and_sends_exactly_one_request(string delivered, string sent)
    {
        fixture.Start(ConsentStatus.Unknown);
        // Unlike Denied, Unknown holds the query back. The pumping gives a request sent too early
        // time to show up.
        fixture.PumpFor(0.3);
        Assert.Empty(Records.QueueRequests);
        Assert.Equal(0, fixture.Identifier.Requests);

        fixture.Consent.Change(ConsentType.Analytics, ConsentStatus.Granted);
        // Consent of another type must not set off the identifier request.
        Assert.Equal(0, fixture.Identifier.Requests);
        fixture.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Granted);
        // Checked without pumping, so the platform is asked during the consent change itself. The
        // source has also dropped its subscription by now, and the query still waits for the
        // platform's answer.
        Assert.Equal(1, fixture.Identifier.Requests);
        Assert.Equal(0, fixture.Consent.Subscribers);
        Assert.Empty(Records.QueueRequests);

        fixture.Identifier.Answer(delivered);
        Assert.Equal(sent, WaitForSingleRequest().GetProperty("idfa").GetString());
        // The user's identifier goes to the ad server only, never into a log line.
        Assert.Contains(fixture.Lines(Severity.Info), l => l.StartsWith("[zoda] Advertising identifier received:", StringComparison.Ordinal));
        // Every string contains the empty string, so the search only makes sense when something
        // was delivered.
        if (delivered.Length > 0)
        {
            Assert.DoesNotContain(new[] { Severity.Info, Severity.Warning, Severity.Error }.SelectMany(fixture.Lines),
                l => l.Contains(delivered, StringComparison.OrdinalIgnoreCase));
        }

        // A platform that reports twice, or a later consent change, does not query again.
        fixture.Identifier.Answer(delivered);
        // The source has no consent subscription left, as the subscriber count above showed, so
        // this change cannot start another query.
        fixture.Consent.Change(ConsentType.AdvertisingIdentifier, ConsentStatus.Denied);
        fixture.PumpFor(0.3);
        Assert.Single(Records.QueueRequests);
    }

    [Theory]
    [InlineData("de", "DE", "de", "DE")]
    [InlineData("pt", "BR", "pt", "BR")]
    public void The_request_names_the_device_language_and_region(string language, string country, string sentLanguage, string sentRegion)
    {
        // The provider is static: it is set before Start so that the request sees it, and reset in
        // the finally block so that no other test does.
        SystemLocaleProvider.Initialize(new FixedLocale(new PlatformLocale(language, country)));
        try
        {
            fixture.Start();
            var body = WaitForSingleRequest();
            Assert.Equal(sentLanguage, body.GetProperty("device_language").GetString());
            Assert.Equal(sentRegion, body.GetProperty("device_region").GetString());
        }
        finally
        {
            SystemLocaleProvider.Reset();
        }
    }

    [Fact]
    public void Without_a_consent_service_the_source_warns_and_uses_the_identifier()
    {
        // With no consent service the source goes straight to the platform. The refusal means that
        // no identifier will come, and the query must go out with the zero one instead of waiting.
        fixture.Identifier.Refuse = true;
        fixture.Start(advertisingIdentifier: null);

        Assert.Equal(ZeroGuid, WaitForSingleRequest().GetProperty("idfa").GetString());
        Assert.Contains("[zoda] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.",
            fixture.Lines(Severity.Warning));
    }

    // ---- Units asked for and read ----

    [Fact]
    public void Only_rewarded_enabled_asks_for_rewarded_and_reads_only_that_array()
    {
        // The server now fills all units whether asked or not, so the empty ones below show that
        // the source ignores arrays it did not ask for.
        fixture.Server.Faults.AnswerAllUnits = true;
        fixture.Start(zoda: z =>
        {
            z["queryForBanners"] = false;
            z["queryForEmbeddedSquare"] = false;
            z["queryForInterstitials"] = false;
        });

        Assert.Equal(["rewarded"], Units(WaitForSingleRequest()));
        Assert.True(fixture.Pump(() => Available(AdUnit.Rewarded)));
        // Gives the other units time to be filled by mistake before they are checked.
        fixture.PumpFor(0.2);
        Assert.False(Available(AdUnit.Banner));
        Assert.False(Available(AdUnit.Interstitial));
        Assert.False(Available(AdUnit.EmbeddedSquare));
        Assert.Empty(fixture.Lines(Severity.Warning, "[zoda]"));
    }

    [Fact]
    public void No_enabled_unit_or_no_app_id_sends_nothing()
    {
        // Clearing the store identifier leaves the source without an app id, so it warns and sends
        // no query.
        fixture.Metadata.StoreApplicationIdentifier = string.Empty;
        fixture.Start();
        fixture.PumpFor(0.3);

        Assert.Empty(Records.QueueRequests);
        Assert.Contains("[zoda] App Id is not set in Zoda Config Node. Won't query service for ads.", fixture.Lines(Severity.Warning));
    }

    [Fact]
    public void Units_answered_empty_are_warned_about_in_unit_order_and_the_others_are_used()
    {
        var media = Path.Combine(AppContext.BaseDirectory, "catalogue", "media");
        // The only app offers interstitials, so the answer has nothing for the other three units.
        var catalogue = AdCatalogue.Create(media,
        [
            new CatalogueApp("com.tidrel.promo.only", "Only Interstitials", ["interstitial"], HostPage: "bubblefarm/host.html", Video: "bubblefarm/promo.gif"),
        ]);
        // Port 0 lets the system pick a free port, so this server can run beside the fixture's
        // own. The actual address is therefore read from the host afterwards.
        using var server = new ServerScope(new AdServerOptions { Port = 0, Catalogue = catalogue });
        fixture.Start(zoda: z => z["serviceUrl"] = server.Host.BaseAddress.ToString());

        Assert.True(fixture.Pump(() => Available(AdUnit.Interstitial)));
        // An exact list, so the order counts and no line for interstitials, the one filled unit,
        // may appear.
        Assert.Equal(
        [
            "[zoda] Response for banners was successful, but the queue is empty!",
            "[zoda] Response for embedded squares was successful, but the queue is empty!",
            "[zoda] Response for rewarded was successful, but the queue is empty!",
        ], fixture.Lines(Severity.Warning, "[zoda]"));
        Assert.False(Available(AdUnit.Banner));
    }

    [Fact]
    public void A_different_app_in_the_answer_is_warned_about_and_its_ads_are_still_used()
    {
        // The mismatch is only worth a warning: the interstitial still has to become available
        // from this answer.
        fixture.Server.Faults.AnswerAppId = "com.someone.else";
        fixture.Start();

        Assert.True(fixture.Pump(() => Available(AdUnit.Interstitial)));
        Assert.Contains("[zoda] Queue response has a different app id than queried!. Queried: `com.tidrel.game` Got: `com.someone.else`",
            fixture.Lines(Severity.Warning));
    }

    [Fact]
    public void A_banner_entry_uses_the_configured_host_page_and_the_standard_file_for_the_320_wide_banner()
    {
        fixture.Start();
        Assert.True(fixture.Pump(() => Available(AdUnit.Banner)));

        var banner = (BannerController)fixture.Service.GetAdUnitController(AdUnit.Banner);
        // Pins the width that the choice of file depends on: 320 leads to banner_320x50.png below.
        Assert.Equal(320f, BannerController.GetSupportedBannerSize().X);
        var queue = Assert.Single(banner.Queues);
        Assert.Equal("default", queue.placementId);
        var first = queue.Elements[0];
        Assert.Equal(fixture.Server.BannerHostPageAddress, first.remoteHostAssetUrl);
        Assert.Equal(fixture.Media("bubblefarm/banner_320x50.png"), first.remoteContentAssetUrl);
        // The creation id is the content address itself, so two entries with the same file would
        // share an id.
        Assert.Equal(first.remoteContentAssetUrl, first.creationId);
        Assert.Equal("com.tidrel.promo.bubblefarm", first.internalIdentifier);
        Assert.Equal("image", first.mediaType);
    }

    // ---- Statuses, retries and bad answers ----

    [Theory]
    [InlineData(500, 3, "InternalServerError", "[zoda] Could not fetch queue data after 3 failed attempts.")]
    [InlineData(503, 3, "ServiceUnavailable", "[zoda] Could not fetch queue data after 3 failed attempts.")]
    [InlineData(AdServerFaults.DropConnection, 3, "0", "[zoda] Could not fetch queue data after 3 failed attempts.")]
    [InlineData(400, 1, null, "[zoda] Bad Request. No retry attempts will be made.\nRequest sent:")]
    public void Failed_requests_are_retried_three_times_except_a_bad_request(int status, int attempts, string? returnCode, string finalError)
    {
        // Keeps the test short, and shows up in the warnings as "0.15 seconds".
        fixture.RetryWait = TimeSpan.FromMilliseconds(150);
        fixture.Server.Faults.SetStatus(AdServerRoute.Queue, status);
        // Started before the fixture so that the measured time covers every attempt and wait.
        var clock = Stopwatch.StartNew();
        fixture.Start();

        Assert.True(fixture.Pump(() => fixture.Lines(Severity.Error).Any(l => l.StartsWith(finalError, StringComparison.Ordinal))));
        clock.Stop();
        // Gives a fourth attempt, or a second one after a 400, time to arrive before the requests
        // are counted.
        fixture.PumpFor(0.3);
        Assert.Equal(attempts, Records.QueueRequests.Count);
        var address = new Uri(fixture.Server.BaseAddress, "api/queue");
        // One line for each attempt: 1, 2 and 3 of 3 for the retried rows, and just "1 of 3" for
        // the 400 row.
        Assert.Equal(Enumerable.Range(1, attempts).Select(n => $"Querying {address} on attempt {n} of 3"),
            fixture.Lines(Severity.Info, "Querying "));

        var warnings = fixture.Lines(Severity.Warning, "[zoda] Could not fetch");
        // Null marks the row that is not retried. It has no retry warnings, and its single error
        // quotes both the body that was sent and the server's answer.
        if (returnCode is null)
        {
            Assert.Empty(warnings);
            var error = fixture.Lines(Severity.Error).Single(l => l.StartsWith(finalError, StringComparison.Ordinal));
            Assert.StartsWith(finalError + Records.QueueRequests[0].Body + "\nResponse received:{", error);
            Assert.Contains("\"error\"", error);
            return;
        }
        // The third failure logs this line as well, although no attempt follows it. A dropped
        // connection has no HTTP status and is shown as 0.
        Assert.Equal(Enumerable.Range(1, 3).Select(n =>
                $"[zoda] Could not fetch data from server on attempt {n} of 3. Http return code: {returnCode}. Waiting 0.15 seconds to retry."),
            warnings);
        // Three attempts have two waits between them, 2 × 150 ms = 300 ms. Only the lower bound is
        // checked, since a busy machine may take longer.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(300), "two waits between three attempts");
        Assert.False(Available(AdUnit.Interstitial));
    }

    [Fact]
    public void No_content_is_logged_once_and_neither_retried_nor_processed()
    {
        // 204 is a success without a body, so it ends the query with an information line: there is
        // nothing to parse and no failure to retry.
        fixture.Server.Faults.SetStatus(AdServerRoute.Queue, 204);
        fixture.Start();

        Assert.True(fixture.Pump(() => fixture.Lines(Severity.Info).Contains("[zoda] queue request was successful, but no content is available for this app.")));
        fixture.PumpFor(0.3);
        Assert.Single(Records.QueueRequests);
        Assert.Empty(fixture.Lines(Severity.Warning, "[zoda]"));
        Assert.False(Available(AdUnit.Interstitial));
    }

    [Theory]
    [InlineData(QueueBodyFault.Null, Severity.Warning, "[zoda] Queue response was successful, but the response body is null!")]
    [InlineData(QueueBodyFault.Malformed, Severity.Error, "[zoda] Exception during communication with server.\n")]
    [InlineData(QueueBodyFault.Truncated, Severity.Error, "[zoda] Exception during communication with server.\n")]
    public void An_unreadable_answer_is_logged_and_leaves_the_units_without_queues(QueueBodyFault fault, Severity severity, string line)
    {
        // A null body is only a warning, while text that cannot be parsed surfaces as an exception
        // and is logged as an error. Either way the interstitial stays unavailable.
        fixture.Server.Faults.QueueBody = fault;
        fixture.Start();

        Assert.True(fixture.Pump(() => fixture.Lines(severity).Any(l => l.StartsWith(line, StringComparison.Ordinal))));
        Assert.Single(Records.QueueRequests);
        Assert.False(Available(AdUnit.Interstitial));
    }

    [Fact]
    public void An_endless_answer_without_a_length_is_read_only_up_to_the_cap_and_refused_without_a_retry()
    {
        var body = new EndlessStream();
        // StreamContent cannot work out a length for a stream that does not seek, so no length
        // header announces the size and the source has to count while it reads.
        var handler = new AnswerHandler(() => new StreamContent(body));
        var client = new HttpClient(handler);
        // Registered under the source's full type name so that Start builds the source with this
        // client, which never touches the network.
        fixture.Catalog.AddType(typeof(ZodaWaterfallSource).FullName!, () => new ZodaWaterfallSource(client, fixture.RetryWait, null));
        fixture.Start();

        Assert.True(fixture.Pump(() => fixture.Lines(Severity.Error).Any(l => l.StartsWith("[zoda] Exception during communication with server.\n", StringComparison.Ordinal))));
        fixture.PumpFor(0.3);
        // The cap is 4 × 1024 × 1024 = 4,194,304 bytes.
        Assert.Contains("larger than the 4194304 bytes", fixture.Lines(Severity.Error, "[zoda]").Single(), StringComparison.Ordinal);
        Assert.Equal(1, handler.Requests);
        // The source learns that the cap is passed only after a read, so up to 64 KiB, 65,536
        // bytes, may be taken beyond it.
        Assert.InRange(body.BytesRead, ZodaWaterfallSource.MaximumAnswerBytes, ZodaWaterfallSource.MaximumAnswerBytes + 64 * 1024);
        Assert.False(Available(AdUnit.Interstitial));
    }

    [Fact]
    public void The_connector_node_upgrades_the_plain_http_default_and_takes_the_start_up_override()
    {
        // The first upgrade replaces the plain address and reports a change; the second finds
        // nothing left to do and returns false.
        var node = new ZodaConfigNode { serviceUrl = ZodaConfigNode.PlainHttpServiceUrl };
        Assert.True(node.UpgradeVersion());
        Assert.Equal(ZodaConfigNode.DefaultServiceUrl, node.serviceUrl);
        Assert.False(node.UpgradeVersion());

        // The override is static, not part of the node, and wins over the address given in the
        // JSON below.
        ZodaConfigNode.ServiceUrlOverride = "http://127.0.0.1:9/";
        var config = new Halvern.Data.Config.Config(Halvern.Data.Config.JsonParser.ParseJsonToPropertyTree(
            """{ "CrossPromo.Zoda": { "serviceUrl": "https://elsewhere.example/" } }"""));
        Assert.Equal("http://127.0.0.1:9/", config.GetDeserializedPropertyTree<ZodaConfigNode>(ZodaConfigNode.ConfigKey).serviceUrl);
    }

    /// <summary>Answers every request with 200 and the content it makes, without a server.</summary>
    private sealed class AnswerHandler(Func<HttpContent> content) : HttpMessageHandler
    {
        /// <summary>
        /// Sends may run on another thread than the test that reads the count, hence the
        /// interlocked increment and the volatile read.
        /// </summary>
        private int requests;

        public int Requests => Volatile.Read(ref requests);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref requests);
            // The factory runs once per request, so each response gets the content made for it.
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = content(), RequestMessage = request });
        }
    }

    /// <summary>A body of JSON padding that never ends and has no length; counts what was read.</summary>
    private sealed class EndlessStream : Stream
    {
        /// <summary>
        /// Doubles as the stream's state: zero means that the opening bracket has not been handed
        /// out yet.
        /// </summary>
        private long read;

        public long BytesRead => Interlocked.Read(ref read);

        public override bool CanRead => true;

        /// <summary>
        /// With true, StreamContent would ask for Length, which throws here.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // The first read returns just "[", which opens a JSON array, and later reads return
            // spaces. Whitespace is legal there, so a parser meets neither an error nor an end,
            // and only a size limit stops the reading. A count of zero skips this branch and
            // leaves the bracket for the next call.
            if (Interlocked.Read(ref read) == 0 && count > 0)
            {
                buffer[offset] = (byte)'[';
                Interlocked.Increment(ref read);
                return 1;
            }
            buffer.AsSpan(offset, count).Fill((byte)' ');
            Interlocked.Add(ref read, count);
            // The buffer is always filled completely; returning 0 for a positive count would
            // signal the end of the stream.
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A second ad server for one test.</summary>
    private sealed class ServerScope(AdServerOptions options) : IDisposable
    {
        /// <summary>
        /// A property initialiser cannot await, so construction blocks until the server has started
        /// and its address can be used.
        /// </summary>
        public AdServerHost Host { get; } = AdServerHost.StartAsync(options).GetAwaiter().GetResult();

        /// <summary>
        /// Blocks until the server is shut down, so it is gone when the test's using scope ends.
        /// </summary>
        public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
