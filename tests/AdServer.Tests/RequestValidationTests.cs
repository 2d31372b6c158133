/*
 * Checks how the API routes refuse bad input: malformed queue bodies, wrong content types, bodies
 * above the size cap and the wrong method. Requests go through the shared fixture, and the tests
 * look at the status, the JSON error and what the server recorded. A body refused for its content
 * is still recorded, while a GET leaves no queue record. The constructor's reset makes those
 * record checks exact.
 */
using System.Net;

namespace Tidrel.AdServer.Tests;

public sealed class RequestValidationTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture fixture;

    public RequestValidationTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        // Runs before each test case, since the fixture and its records are shared by the class.
        fixture.Reset();
    }

    /// <summary>
    /// Pairs a body with the field the error must name. The field is null where the body is not a
    /// JSON object at all, so there is no member to blame. Each of the other bodies has one fault,
    /// such as a missing idfa, a number as app_id, or a unit that is unknown, repeated or not a
    /// string.
    /// </summary>
    public static TheoryData<string, string?> BadQueueBodies => new()
    {
        { "", null },
        { "not json", null },
        { "{\"idfa\":", null },
        { "[]", null },
        { "null", null },
        { """{"idfv":null,"app_id":"a","ad_units":["banner"]}""", "idfa" },
        { """{"idfa":"0","app_id":"","ad_units":["banner"]}""", "app_id" },
        { """{"idfa":"0","app_id":5,"ad_units":["banner"]}""", "app_id" },
        { """{"idfa":"0","app_id":"a"}""", "ad_units" },
        { """{"idfa":"0","app_id":"a","ad_units":"banner"}""", "ad_units" },
        { """{"idfa":"0","app_id":"a","ad_units":[]}""", "ad_units" },
        { """{"idfa":"0","app_id":"a","ad_units":["square"]}""", "ad_units" },
        { """{"idfa":"0","app_id":"a","ad_units":["banner","banner"]}""", "ad_units" },
        { """{"idfa":"0","app_id":"a","ad_units":[1]}""", "ad_units" },
        { """{"idfa":"0","idfv":{},"app_id":"a","ad_units":["banner"]}""", "idfv" },
    };

    [Theory]
    [MemberData(nameof(BadQueueBodies))]
    public async Task A_malformed_queue_request_gets_400_with_a_json_reason(string body, string? field)
    {
        using var response = await fixture.PostAsync("api/queue", body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var error = await ServerFixture.ReadJsonAsync(response);
        Assert.Equal("bad_request", error.GetProperty("error").GetString());
        Assert.False(string.IsNullOrWhiteSpace(error.GetProperty("message").GetString()));
        if (field is not null)
        {
            Assert.Equal(field, error.GetProperty("field").GetString());
        }

        // The refused request is recorded with its exact text, even when that is empty, but
        // without a payload because parsing never succeeded.
        var recorded = Assert.Single(fixture.Server.Records.QueueRequests);
        Assert.Equal((400, body), (recorded.StatusCode, recorded.Body));
        Assert.Null(recorded.Payload);
    }

    [Fact]
    public async Task Unknown_members_are_ignored_and_the_identifiers_are_kept()
    {
        var body = """{"idfa":"5c6e0c1e-7a41-4b9b-9d1b-2d7f3a0e9b11","idfv":null,"app_id":"com.tidrel.game","device_region":"DE","device_language":"de","ad_units":["video"],"extra":[1,2]}""";
        // The charset parameter must not turn the JSON content type into a refusal.
        using var response = await fixture.PostAsync("api/queue", body, "application/json; charset=utf-8");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var payload = Assert.Single(fixture.Server.Records.QueueRequests).Payload!;
        // An explicit null for idfv is accepted and stays null, whereas idfa is required.
        Assert.Equal(
            ("5c6e0c1e-7a41-4b9b-9d1b-2d7f3a0e9b11", null, "com.tidrel.game", "DE", "de"),
            (payload.Idfa, payload.Idfv, payload.AppId, payload.DeviceRegion, payload.DeviceLanguage));
        Assert.Equal(["video"], payload.AdUnits);
    }

    [Theory]
    [InlineData("api/queue")]
    [InlineData("api/event")]
    public async Task Bodies_must_be_json_and_within_the_size_cap(string route)
    {
        // An empty object is within the size cap, so the content type alone decides this answer.
        using (var wrongType = await fixture.PostAsync(route, "{}", "text/plain"))
        {
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, wrongType.StatusCode);
            Assert.Equal("unsupported_media_type", (await ServerFixture.ReadJsonAsync(wrongType)).GetProperty("error").GetString());
        }

        // 20 × 1024 letters plus 13 characters of JSON around them make 20,493 bytes, above the
        // cap of 16,384.
        var huge = "{\"app_id\":\"" + new string('a', 20 * 1024) + "\"}";
        using (var tooLarge = await fixture.PostAsync(route, huge))
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooLarge.StatusCode);
            Assert.Contains("16384", (await ServerFixture.ReadJsonAsync(tooLarge)).GetProperty("message").GetString());
        }

        using var chunked = new HttpRequestMessage(HttpMethod.Post, new Uri(fixture.Server.BaseAddress, route))
        {
            Content = new StreamContent(new MemoryStream(System.Text.Encoding.UTF8.GetBytes(huge))),
        };
        // StreamContent sets no type of its own; naming JSON leaves the size as the reason for
        // refusal.
        chunked.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        // Chunked sending omits Content-Length, so the server cannot refuse by the declared size
        // and has to notice the excess while reading.
        chunked.Headers.TransferEncodingChunked = true;
        using var chunkedResponse = await fixture.Client.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, chunkedResponse.StatusCode);
    }

    [Fact]
    public async Task Api_routes_accept_only_post()
    {
        using var response = await fixture.Client.GetAsync(new Uri(fixture.Server.BaseAddress, "api/queue"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
        // The method is refused before anything is recorded, unlike a malformed POST.
        Assert.Empty(fixture.Server.Records.QueueRequests);
    }
}
