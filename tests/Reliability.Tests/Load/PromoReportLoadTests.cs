using System.Diagnostics;
using System.Text.RegularExpressions;
using Halvern;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Utility;
using Tidrel.AdServer;
using Xunit.Abstractions;

namespace Tidrel.Reliability.Tests.Load;

/// <summary>
/// A thousand promo ads displayed and clicked at the same time, through the ad objects, the service's target chains
/// and the real targets, against the loopback ad server: the server receives every report exactly once.
/// </summary>
public sealed partial class PromoReportLoadTests(ITestOutputHelper output) : IDisposable
{
    private const int AdCount = 1_000;
    private const int Producers = 8;

    /// <summary>Far beyond what the run needs: only a hang or a lost report gets near it.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    private readonly PromoTargetStack stack = new();

    public void Dispose() => stack.Dispose();

    /// <param name="answerDelayMilliseconds">How long the server holds every answer: with a delay all requests are open at once.</param>
    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void A_thousand_displays_and_clicks_at_once_reach_the_server_exactly_once_each(int answerDelayMilliseconds)
    {
        var server = stack.Server;
        foreach (var route in new[] { AdServerRoute.Impression, AdServerRoute.Event, AdServerRoute.Click })
        {
            server.Faults.SetDelay(route, TimeSpan.FromMilliseconds(answerDelayMilliseconds));
        }
        var ads = Enumerable.Range(0, AdCount).Select(n => LoadAd.Create(n, server)).ToArray();
        Assert.Contains(ads, a => a.HasImpressionAddress);
        Assert.Contains(ads, a => !a.HasImpressionAddress);

        // The main thread carries a synchronization context: the chains must not come back through it (a context that
        // is busy or not pumped would hold them), only through the main-thread queue.
        using var mainContext = CountingSynchronizationContext.Install();

        // Eight threads release their ads together. Every third ad is reported from the main thread, as the web-view
        // library's callbacks are; the others straight from the producer thread, while the main thread gets the same
        // display report of a web-view ad a second time (the library may repeat a show outcome): one impression counts.
        using var producers = new ProducerThreads(Producers, "load producer", p =>
        {
            for (var n = p; n < AdCount; n += Producers)
            {
                var ad = ads[n];
                if (OnMainThread(ad))
                {
                    ThreadUtility.ExecuteOnMainThread(() => DisplayAndClick(ad));
                    continue;
                }
                if (ad.Ad is WebViewAdBase) ThreadUtility.ExecuteOnMainThread(ad.ReportDisplay);
                DisplayAndClick(ad);
            }
        });

        var clock = Stopwatch.StartNew();
        producers.Release();
        var withAddress = ads.Count(a => a.HasImpressionAddress);
        var done = Pump(() =>
            server.Records.ImpressionHits.Count >= withAddress
            && server.Records.EventRequests.Count >= AdCount - withAddress
            && server.Records.ClickHits.Count >= AdCount
            && stack.Opened.Count >= AdCount
            && ads.All(a => a.ClickedCount > 0));
        var elapsed = clock.Elapsed;
        // Late repeats (a retry after a report the server already has) would come right behind.
        Pump(static () => false, seconds: 0.5);
        producers.Join(TimeSpan.FromSeconds(10));

        var records = server.Records;
        output.WriteLine($"answers held {answerDelayMilliseconds} ms: {AdCount} displays ({withAddress} to impression addresses, {AdCount - withAddress} as display events) "
            + $"and {AdCount} clicks from {Producers} threads and the main thread: complete in {elapsed.TotalMilliseconds:0} ms; "
            + $"server saw {records.ImpressionHits.Count} impression GETs, {records.EventRequests.Count} event POSTs, "
            + $"{records.ClickHits.Count} click GETs; {stack.Opened.Count} addresses opened.");
        Assert.True(done, $"not everything arrived within {Limit.TotalSeconds} s: {records.ImpressionHits.Count} impressions, "
            + $"{records.EventRequests.Count} events, {records.ClickHits.Count} clicks, {stack.Opened.Count} opened");

        // Displays: one impression GET per ad with an address, one display event per ad without one.
        Assert.Equal(Numbers(ads.Where(a => a.HasImpressionAddress)), Sorted(records.ImpressionHits.Select(h => Number(h.Query))));
        Assert.All(records.ImpressionHits, h => Assert.Equal(200, h.StatusCode));
        Assert.All(records.EventRequests, e => Assert.Equal(200, e.StatusCode));
        var events = records.DisplayEvents;
        Assert.Equal(Numbers(ads.Where(a => !a.HasImpressionAddress)), Sorted(events.Select(e => Number(e.Asset))));
        Assert.All(events, e =>
        {
            var ad = ads[Number(e.Asset)];
            Assert.Equal((ZodaImpressionTarget.PlacementName(ad.Unit), ad.App.Id, ad.Info.clickTrackingUrl),
                (e.PlacementName, e.PromotedAppId, e.Url));
            Assert.Equal(ZodaImpressionTarget.DefaultIdfa, e.TrackingIdfa);
        });

        // Clicks: one GET of each click address, answered with the store page, opened in the store app once.
        Assert.Equal(Numbers(ads), Sorted(records.ClickHits.Select(h => Number(h.Query))));
        Assert.All(records.ClickHits, h => Assert.Equal(302, h.StatusCode));
        Assert.Equal(
            ads.GroupBy(a => a.App.Id).ToDictionary(g => RedirectAndOpenStoreClickTarget.StoreAppAddress + "?id=" + g.Key, g => g.Count()),
            stack.Opened.GroupBy(o => o).ToDictionary(g => g.Key, g => g.Count()));
        Assert.All(ads, a => Assert.Equal(1, a.ClickedCount));
        Assert.All(ads.Where(OnMainThread), a => Assert.Equal(0, a.ClickedOffMainThread));
        Assert.Equal(0, mainContext.Context.Posted);

        Assert.DoesNotContain(stack.Log.Problems, l => l.Contains("[cp]", StringComparison.OrdinalIgnoreCase) || l.Contains("[zoda]", StringComparison.Ordinal));
        Assert.Empty(stack.Log.Exceptions);
    }

    /// <summary>
    /// The same displays while the server fails the first answers of both routes: an impression address is tried up
    /// to three times, so a report is repeated only where an attempt failed, and never counted twice; a display event
    /// is not repeated. Every display ends counted once at the server or in a log line that says it was not.
    /// </summary>
    [Fact]
    public void Displays_under_failing_answers_are_retried_and_counted_once_or_logged()
    {
        const int failedImpressions = 150, failedEvents = 100;
        var server = stack.Server;
        server.Faults.SetStatus(AdServerRoute.Impression, 503, failedImpressions);
        server.Faults.SetStatus(AdServerRoute.Event, 503, failedEvents);
        var ads = Enumerable.Range(0, AdCount).Select(n => LoadAd.Create(n, server)).ToArray();
        var withAddress = ads.Where(a => a.HasImpressionAddress).ToArray();
        var withoutAddress = ads.Where(a => !a.HasImpressionAddress).ToArray();

        using var producers = new ProducerThreads(Producers, "display producer", p =>
        {
            for (var n = p; n < AdCount; n += Producers) ads[n].ReportDisplay();
        });
        var clock = Stopwatch.StartNew();
        producers.Release();
        var done = Pump(() =>
            server.Records.ImpressionHits.Count(h => h.StatusCode == 200) + NoTargetWarnings() >= withAddress.Length
            && server.Records.EventRequests.Count >= withoutAddress.Length);
        var elapsed = clock.Elapsed;
        Pump(static () => false, seconds: 0.5);
        Assert.True(done, "the displays did not all end within the limit");

        var hits = server.Records.ImpressionHits.GroupBy(h => Number(h.Query)).ToDictionary(g => g.Key, g => g.ToList());
        var reported = hits.Where(h => h.Value.Exists(x => x.StatusCode == 200)).Select(h => h.Key).ToHashSet();
        var given = withAddress.Where(a => !reported.Contains(a.Number)).ToList();
        var events = server.Records.EventRequests;
        output.WriteLine($"first {failedImpressions} impression and {failedEvents} event answers 503: done in {elapsed.TotalMilliseconds:0} ms; "
            + $"{reported.Count} of {withAddress.Length} impressions counted after retries, {given.Count} given up after 3 attempts; "
            + $"{events.Count(e => e.StatusCode == 200)} of {withoutAddress.Length} display events counted.");

        Assert.Equal(Numbers(withAddress), Sorted(hits.Keys));
        Assert.All(hits.Values, h =>
        {
            Assert.True(h.Count(x => x.StatusCode == 200) <= 1, "an impression was counted twice");
            Assert.True(h.Count <= DefaultImpressionTarget.MaximumAttempts, "more than three attempts");
            // Only a failed attempt is followed by another one.
            Assert.All(h.SkipLast(1), x => Assert.Equal(503, x.StatusCode));
        });
        Assert.All(given, a => Assert.Equal(DefaultImpressionTarget.MaximumAttempts, hits[a.Number].Count));
        Assert.Equal(failedImpressions, hits.Values.Sum(h => h.Count(x => x.StatusCode == 503)));
        Assert.Equal(failedImpressions, stack.Log.Framework.Lines(Severity.Warning).Count(l => l.StartsWith("[cp] Can't execute impression request on attempt", StringComparison.Ordinal)));
        Assert.Equal(given.Count, NoTargetWarnings());

        Assert.Equal(Numbers(withoutAddress), Sorted(events.Select(e => Number(e.Body is null ? null : System.Text.Json.JsonDocument.Parse(e.Body).RootElement.GetProperty("asset").GetString()))));
        Assert.Equal(failedEvents, events.Count(e => e.StatusCode == 503));
        Assert.Equal(failedEvents, stack.Log.Framework.Lines(Severity.Error).Count(l => l.StartsWith("[zoda] Impression event failed server-side.\nHttp code:ServiceUnavailable", StringComparison.Ordinal)));
    }

    private int NoTargetWarnings() =>
        stack.Log.Framework.Lines(Severity.Warning).Count(l => l == "[cp] Could not find suitable target for impression!");

    private static bool OnMainThread(LoadAd ad) => ad.Number % 3 == 0;

    private static void DisplayAndClick(LoadAd ad)
    {
        ad.ReportDisplay();
        ad.Click();
    }

    private static List<int> Numbers(IEnumerable<LoadAd> ads) => [.. ads.Select(a => a.Number).Order()];

    private static List<int> Sorted(IEnumerable<int> numbers) => [.. numbers.Order()];

    private static int Number(string? text)
    {
        var match = NumberPattern().Match(text ?? "");
        Assert.True(match.Success, $"no ad number in \"{text}\"");
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> (default the limit) pass.</summary>
    private bool Pump(Func<bool> condition, double? seconds = null)
    {
        var clock = Stopwatch.StartNew();
        var limit = seconds ?? Limit.TotalSeconds;
        while (clock.Elapsed.TotalSeconds < limit)
        {
            if (condition()) return true;
            stack.Engine.Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    [GeneratedRegex("[?&]" + LoadAd.NumberParameter + "=([0-9]+)")]
    private static partial Regex NumberPattern();
}
