/*
 * Runs one loopback ad server for a test class and offers an HTTP client and JSON bodies to talk
 * to it. xUnit awaits InitializeAsync before the first test and DisposeAsync after the last, so
 * Server is usable only between the two. Tests of a class share that server, and a test has to
 * call Reset itself to drop the faults and records left by earlier ones. QueueAsync goes through
 * QueueBody and PostAsync; the static body builders also work without the fixture, for tests that
 * start their own server.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tidrel.AdServer;

namespace Tidrel.AdServer.Tests;

/// <summary>One demo-catalogue server per test class; each test starts from no faults and no records.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    public const string GameAppId = "com.tidrel.game";

    private LoopbackAdServer loopback = null!;

    public AdServerHost Server => loopback.Host;

    /// <summary>A client that does not follow redirects, so click answers can be read as they are.</summary>
    public HttpClient Client { get; } = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromSeconds(20) };

    public async Task InitializeAsync() => loopback = await LoopbackAdServer.StartAsync(new AdServerOptions { MaxRequestBodyBytes = 16 * 1024 });

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await loopback.DisposeAsync();
    }

    public void Reset()
    {
        Server.Faults.Reset();
        Server.Records.Clear();
    }

    public static string QueueBody(string appId, params string[] units) => JsonSerializer.Serialize(new Dictionary<string, object?>
    {
        ["idfa"] = "00000000-0000-0000-0000-000000000000",
        ["idfv"] = null,
        ["app_id"] = appId,
        ["device_region"] = "US",
        ["device_language"] = "en",
        ["ad_units"] = units,
    });

    public static string DisplayEventBody(string placement = "interstitial", string promotedAppId = "com.tidrel.promo.skyhopper") =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["tracking_idfa"] = "00000000-0000-0000-0000-000000000000",
            ["tracking_idfv"] = null,
            ["app_id"] = GameAppId,
            ["event_type"] = "display",
            ["placement_name"] = placement,
            ["promoted_app_name"] = "Sky Hopper",
            ["promoted_app_id"] = promotedAppId,
            ["promoted_app_type"] = "video",
            ["url"] = "http://127.0.0.1/click/com.tidrel.promo.skyhopper?unit=interstitial",
            ["asset"] = "http://127.0.0.1/media/skyhopper/promo.gif",
        });

    public Task<HttpResponseMessage> PostAsync(string route, string body, string contentType = "application/json")
    {
        var content = new StringContent(body, Encoding.UTF8);
        // StringContent sets text/plain with a charset by itself; replacing the whole header sends
        // exactly what contentType says, so a test can also post another type.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return Client.PostAsync(new Uri(Server.BaseAddress, route), content);
    }

    public Task<HttpResponseMessage> QueueAsync(params string[] units) => PostAsync("api/queue", QueueBody(GameAppId, units));

    public static async Task<JsonElement> ReadJsonAsync(HttpResponseMessage response)
    {
        var text = await response.Content.ReadAsStringAsync();
        using var document = JsonDocument.Parse(text);
        // The clone outlives the document, whose memory is given back when the using ends on
        // return; the bare RootElement would throw on later reads.
        return document.RootElement.Clone();
    }
}
