/*
 * Sends a fixed, repeatable pattern of requests to a running server, one batch for each simulated
 * day, and moves the clock between batches. The server must use the same clock, or the whole
 * fortnight would land on one day. The counts vary by remainders of the day number, so days can be
 * told apart in a report.
 */
using System.Net;
using Tidrel.AdServer.Tests.Storage;

namespace Tidrel.AdServer.Tests.Reports;

/// <summary>A fortnight of traffic through the server's own routes: each day a different mix of queue requests, displays, impressions and clicks.</summary>
public static class ReportTraffic
{
    public const int Days = 14;

    public static async Task SendAsync(AdServerHost server, SteppedClock clock)
    {
        for (var day = 0; day < Days; day++)
        {
            var requests = new List<HttpRequestMessage>();
            for (var i = 0; i < 2 + (day % 3); i++)
            {
                requests.Add(StorageTests.Queue("interstitial", "banner"));
            }

            // Day 0 sends 10 displays and day 5 sends 10 + (15 % 11) = 14; every third one,
            // starting with the first, uses the default placement.
            for (var i = 0; i < 10 + (day * 3 % 11); i++)
            {
                requests.Add(StorageTests.Display(i % 3 == 0 ? "default" : "interstitial"));
            }

            for (var i = 0; i < 4 + (day % 5); i++)
            {
                requests.Add(StorageTests.Get("impression/com.tidrel.promo.bubblefarm?unit=banner"));
            }

            for (var i = 0; i < 1 + (day % 4); i++)
            {
                requests.Add(StorageTests.Get(i % 2 == 0 ? "click/com.tidrel.promo.skyhopper?unit=interstitial" : "click/com.tidrel.promo.bubblefarm?unit=banner"));
            }

            // The one request a day meant to be rejected; the report tests expect exactly as many
            // rejections as days.
            requests.Add(StorageTests.Display("interstitial", promoted: "com.example.unknown"));
            foreach (var request in requests)
            {
                var status = await StorageTests.SendAsync(server, request);
                Assert.True(status is HttpStatusCode.OK or HttpStatusCode.Found or HttpStatusCode.BadRequest, $"{request.RequestUri}: {status}");
            }

            clock.Advance(TimeSpan.FromDays(1));
        }

        // The loop ends on the day after the last batch; stepping back makes today the last day
        // with traffic.
        clock.Advance(TimeSpan.FromDays(-1));
    }
}
