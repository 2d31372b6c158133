using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tidrel.AdServer.Tests.Storage;

/// <summary>
/// Numbered events sent by many concurrent clients: event n is a display event, a click, an impression or a queue
/// request (n mod 4) and carries its number, so that what the database holds can be matched event by event.
/// </summary>
public sealed partial class EventLoad(int count, int clients)
{
    public const string Promoted = "com.tidrel.promo.skyhopper";

    private readonly ConcurrentDictionary<int, byte> acknowledged = new();

    public int Count => count;

    /// <summary>The events answered with a success status.</summary>
    public IReadOnlyCollection<int> Acknowledged => [.. acknowledged.Keys];

    public static string Kind(int n) => (n % 4) switch
    {
        0 => AdEventKinds.Display,
        1 => AdEventKinds.Click,
        2 => AdEventKinds.Impression,
        _ => AdEventKinds.Queue,
    };

    /// <summary>The event number an ad_events detail or a queue request's idfa carries.</summary>
    public static int NumberIn(string text) => int.Parse(Marker().Match(text).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Sends every event. <paramref name="pick"/> chooses the server of an attempt (event number, attempt number);
    /// with <paramref name="keyed"/> each event carries an Idempotency-Key and failed attempts are retried (at most 20),
    /// else each event is sent once and must succeed. <paramref name="onAcknowledged"/> sees the running count.
    /// </summary>
    public async Task RunAsync(Func<int, int, Uri> pick, bool keyed, Action<int>? onAcknowledged = null)
    {
        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false, MaxConnectionsPerServer = clients })
        {
            Timeout = TimeSpan.FromSeconds(30),
        };
        var next = -1;
        var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < count)
            {
                for (var attempt = 0; ; attempt++)
                {
                    try
                    {
                        using var response = await client.SendAsync(Request(pick(n, attempt), n, keyed));
                        if (response.IsSuccessStatusCode || response.StatusCode == System.Net.HttpStatusCode.Found)
                        {
                            acknowledged[n] = 0;
                            onAcknowledged?.Invoke(acknowledged.Count);
                            break;
                        }

                        if (!keyed || attempt >= 20)
                        {
                            throw new InvalidOperationException($"Event {n} was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                        }
                    }
                    catch (HttpRequestException) when (keyed && attempt < 20)
                    {
                        // The server went away mid-request: the event may or may not be stored; its key makes the retry safe.
                    }
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
    }

    private static HttpRequestMessage Request(Uri server, int n, bool keyed)
    {
        var marker = $"n={n}";
        HttpRequestMessage request = Kind(n) switch
        {
            AdEventKinds.Display => Post(server, "api/event", new Dictionary<string, object?>
            {
                ["tracking_idfa"] = "00000000-0000-0000-0000-000000000000",
                ["app_id"] = ServerFixture.GameAppId,
                ["event_type"] = "display",
                ["placement_name"] = (n / 4 % 2) == 0 ? "interstitial" : "default",
                ["promoted_app_id"] = Promoted,
                ["asset"] = $"{server}media/skyhopper/promo.gif?{marker}",
            }),
            AdEventKinds.Click => new HttpRequestMessage(HttpMethod.Get, new Uri(server, $"click/{Promoted}?unit=banner&{marker}")),
            AdEventKinds.Impression => new HttpRequestMessage(HttpMethod.Get, new Uri(server, $"impression/{Promoted}?unit=rewarded&{marker}")),
            _ => Post(server, "api/queue", new Dictionary<string, object?>
            {
                ["idfa"] = marker,
                ["app_id"] = ServerFixture.GameAppId,
                ["device_region"] = "US",
                ["device_language"] = "en",
                ["ad_units"] = new[] { "banner", "interstitial" },
            }),
        };
        if (keyed)
        {
            request.Headers.Add("Idempotency-Key", $"load-{n}");
        }

        return request;
    }

    private static HttpRequestMessage Post(Uri server, string route, Dictionary<string, object?> body)
    {
        var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        return new HttpRequestMessage(HttpMethod.Post, new Uri(server, route)) { Content = content };
    }

    [GeneratedRegex(@"n=(\d+)")]
    private static partial Regex Marker();
}
