/*
 * Switches faults on in a running server and checks what a client then sees: forced statuses,
 * dropped connections, delays, spoiled bodies and altered answers. Most tests share one server
 * through the fixture, and its faults and records outlive a single request, so the constructor
 * resets them before each case. A test sets its fault first, sends requests next, and looks at the
 * answer or the server's records last. The test for faults given at start uses a server of its
 * own, because those are part of the start options.
 */
using System.Net;
using System.Text.Json;

namespace Tidrel.AdServer.Tests;

public sealed class FaultSwitchTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture fixture;

    public FaultSwitchTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        // Many tests leave their fault switched on, so the next one depends on this reset to begin
        // with a normal server.
        fixture.Reset();
    }

    [Theory]
    [InlineData(400)]
    [InlineData(500)]
    [InlineData(503)]
    public async Task A_forced_error_status_answers_every_queue_request_with_a_json_body(int status)
    {
        // Without a number of times, the status stays in force until it is cleared, which is why
        // three requests in a row must get it.
        fixture.Server.Faults.SetStatus(AdServerRoute.Queue, status);

        for (var i = 0; i < 3; i++)
        {
            using var response = await fixture.QueueAsync("banner");
            Assert.Equal(status, (int)response.StatusCode);
            Assert.True((await ServerFixture.ReadJsonAsync(response)).TryGetProperty("error", out _));
        }

        Assert.Equal([status, status, status], fixture.Server.Records.QueueRequests.Select(r => r.StatusCode));
        // The request body is recorded even though the answer was forced.
        Assert.All(fixture.Server.Records.QueueRequests, r => Assert.Contains("\"ad_units\"", r.Body));
    }

    [Fact]
    public async Task A_status_forced_on_one_media_file_leaves_the_other_files_served_until_cleared()
    {
        // The key is the file's path relative to the media folder, the same text that builds its
        // address below.
        fixture.Server.Faults.SetMediaFileStatus("bubblefarm/promo.gif", 404);
        var failing = fixture.Server.Addresses.Media("bubblefarm/promo.gif");
        var other = fixture.Server.Addresses.Media("skyhopper/promo.gif");

        async Task<int> StatusOf(string address)
        {
            using var response = await fixture.Client.GetAsync(address);
            return (int)response.StatusCode;
        }

        // The elements run from left to right. The failing file is fetched twice to show that the
        // status is not used up by the first request.
        int[] statuses = [await StatusOf(failing), await StatusOf(failing), await StatusOf(other)];
        Assert.Equal([404, 404, 200], statuses);
        fixture.Server.Faults.ClearMediaFileStatus("bubblefarm/promo.gif");
        Assert.Equal(200, await StatusOf(failing));
    }

    [Fact]
    public async Task A_forced_204_has_no_body()
    {
        fixture.Server.Faults.SetStatus(AdServerRoute.Queue, 204);

        using var response = await fixture.QueueAsync("interstitial");

        Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        // HTTP allows no body with 204, so this forced status is an exception to the JSON error
        // body.
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_status_forced_for_a_number_of_requests_then_lets_them_through()
    {
        // Each request uses up one of the three, so the fourth gets the normal 200.
        fixture.Server.Faults.SetStatus(AdServerRoute.Impression, 404, times: 3);
        var address = fixture.Server.Addresses.Impression("com.tidrel.promo.bubblefarm", "banner");

        var statuses = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            using var response = await fixture.Client.GetAsync(address);
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([404, 404, 404, 200], statuses);
        // A used-up status is removed, so it reads as null and not as a leftover entry with a
        // count of zero.
        Assert.Null(fixture.Server.Faults.GetStatus(AdServerRoute.Impression));
    }

    /// <summary>
    /// A redirect status keeps the store address as its target, while 200 carries no Location
    /// header at all.
    /// </summary>
    [Theory]
    [InlineData(200, null)]
    [InlineData(301, "https://play.google.com/store/apps/details?id=com.tidrel.promo.skyhopper")]
    [InlineData(307, "https://play.google.com/store/apps/details?id=com.tidrel.promo.skyhopper")]
    public async Task Click_addresses_can_answer_other_statuses(int status, string? location)
    {
        fixture.Server.Faults.SetStatus(AdServerRoute.Click, status);

        // The status is visible only because the fixture's client does not follow redirects by
        // itself.
        using var response = await fixture.Client.GetAsync(fixture.Server.Addresses.Click("com.tidrel.promo.skyhopper", "interstitial"));

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(location, response.Headers.Location?.AbsoluteUri);
    }

    [Fact]
    public async Task A_click_redirect_loop_points_back_at_the_click_address()
    {
        fixture.Server.Faults.ClickRedirectLoop = true;
        var click = fixture.Server.Addresses.Click("com.tidrel.promo.skyhopper", "banner");

        using (var response = await fixture.Client.GetAsync(click))
        {
            Assert.Equal(HttpStatusCode.Found, response.StatusCode);
            Assert.Equal(click, response.Headers.Location!.AbsoluteUri);
        }

        // This client does follow redirects, up to five of them, and then hands back the last
        // redirect instead of throwing. EnsureSuccessStatusCode turns that answer into the
        // expected exception.
        using var following = new HttpClient(new SocketsHttpHandler { MaxAutomaticRedirections = 5 });
        await Assert.ThrowsAnyAsync<HttpRequestException>(async () => (await following.GetAsync(click)).EnsureSuccessStatusCode());
        // The first client made one hit; the following one adds its own request and five
        // redirects, so seven are expected and six are enough.
        Assert.True(fixture.Server.Records.ClickHits.Count >= 6);
    }

    [Fact]
    public async Task A_dropped_connection_is_a_transport_failure()
    {
        // Dropping only once lets the second request show that the server itself is still running.
        fixture.Server.Faults.SetStatus(AdServerRoute.Queue, AdServerFaults.DropConnection, times: 1);

        await Assert.ThrowsAsync<HttpRequestException>(() => fixture.QueueAsync("banner"));
        using var next = await fixture.QueueAsync("banner");
        Assert.Equal(HttpStatusCode.OK, next.StatusCode);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_back()
    {
        fixture.Server.Faults.SetDelay(AdServerRoute.Queue, TimeSpan.FromMilliseconds(300));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        using var response = await fixture.QueueAsync("banner");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The clock starts before the request is sent, and the limit lies 10 ms below the delay to
        // allow for timer inaccuracy.
        Assert.True(clock.ElapsedMilliseconds >= 290, $"answered after {clock.ElapsedMilliseconds} ms");
    }

    [Theory]
    [InlineData(QueueBodyFault.Malformed)]
    [InlineData(QueueBodyFault.Truncated)]
    public async Task Spoiled_queue_bodies_are_not_json(QueueBodyFault fault)
    {
        fixture.Server.Faults.QueueBody = fault;

        using var response = await fixture.QueueAsync("banner", "interstitial");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // Empty text would fail to parse as well, so this check tells a spoiled body from an empty
        // one.
        Assert.NotEmpty(text);
        // The parser throws a type derived from JsonException, which ThrowsAny accepts and an
        // exact match would not.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    /// <summary>
    /// The null fault sends the four characters of the JSON literal, whereas the empty one sends no
    /// bytes; both keep status 200.
    /// </summary>
    [Theory]
    [InlineData(QueueBodyFault.Null, "null")]
    [InlineData(QueueBodyFault.Empty, "")]
    public async Task Empty_queue_bodies(QueueBodyFault fault, string expected)
    {
        fixture.Server.Faults.QueueBody = fault;

        using var response = await fixture.QueueAsync("banner");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(expected, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_huge_queue_body_is_still_a_valid_answer()
    {
        fixture.Server.Faults.QueueBody = QueueBodyFault.Huge;
        fixture.Server.Faults.HugeBodyBytes = 3 * 1024 * 1024;

        using var response = await fixture.QueueAsync("rewarded");
        var bytes = await response.Content.ReadAsByteArrayAsync();

        // The body is filled up to about 3 MiB (3,145,728 bytes), with 64 bytes of tolerance
        // either way.
        Assert.InRange(bytes.Length, 3 * 1024 * 1024 - 64, 3 * 1024 * 1024 + 64);
        using var document = JsonDocument.Parse(bytes);
        // The padding must not push out the ads, so the unit asked for still has entries.
        Assert.NotEmpty(document.RootElement.GetProperty("ad_units").GetProperty("rewarded").EnumerateArray());
    }

    [Fact]
    public async Task A_different_app_and_all_units_can_be_answered()
    {
        fixture.Server.Faults.AnswerAppId = "com.example.other";
        fixture.Server.Faults.AnswerAllUnits = true;

        using var response = await fixture.QueueAsync("rewarded");
        var root = await ServerFixture.ReadJsonAsync(response);

        Assert.Equal("com.example.other", root.GetProperty("app").GetString());
        // Only "rewarded" was requested. The comparison also fixes the order in which the four
        // units are written.
        Assert.Equal(["banner", "interstitial", "rewarded", "video"], root.GetProperty("ad_units").EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public async Task Faults_given_at_start_are_live_and_can_be_switched_off()
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions
        {
            EnableFaults = true,
            Faults = new AdServerFaultSettings
            {
                StatusCodes = new Dictionary<AdServerRoute, int> { [AdServerRoute.Event] = 500 },
                AnswerAppId = "com.example.other",
            },
        });
        using var client = new HttpClient();
        // A factory, so that each of the two posts gets its own content object.
        var content = () => new StringContent(ServerFixture.DisplayEventBody(), System.Text.Encoding.UTF8, "application/json");

        using (var failing = await client.PostAsync(server.Addresses.Event, content()))
        {
            Assert.Equal(HttpStatusCode.InternalServerError, failing.StatusCode);
        }

        server.Faults.ClearStatus(AdServerRoute.Event);
        using (var passing = await client.PostAsync(server.Addresses.Event, content()))
        {
            Assert.Equal(HttpStatusCode.OK, passing.StatusCode);
        }

        // Clearing the status of one route leaves the other faults from the start options in
        // place.
        Assert.Equal("com.example.other", server.Faults.AnswerAppId);
        // The event answered with 500 was not recorded, so only the second post counts.
        Assert.Single(server.Records.DisplayEvents);
    }

    /// <summary>
    /// The rows 99 and 600 lie just outside the accepted 100 to 599, and negative numbers are
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(99)]
    [InlineData(600)]
    [InlineData(-1)]
    public void Out_of_range_statuses_are_refused(int status)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => fixture.Server.Faults.SetStatus(AdServerRoute.Queue, status));
    }
}
