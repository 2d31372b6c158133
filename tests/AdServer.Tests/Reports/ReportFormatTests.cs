/*
 * Compares the HTML page, the JSON and the CSV of the report with each other and with the report
 * read from the server directly. Each test gets its own server and stepped clock, filled with a
 * fixed fortnight of traffic before it runs. The tests then ask for the report with various ranges
 * and parse the answer, using regular expressions for the HTML. Those HTML helpers also serve the
 * browser test, so they must cope with a DOM written out by Chromium.
 */
using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Tidrel.AdServer.Tests.Reports;

/// <summary>The report page, its JSON and its CSV show the same figures, for the range asked.</summary>
public sealed partial class ReportFormatTests : IAsyncLifetime
{
    /// <summary>
    /// The traffic spans 14 days from this start, so after initialisation today is 2026-03-14; the
    /// dates written into the tests depend on it.
    /// </summary>
    private readonly SteppedClock clock = new(new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero));
    private AdServerHost server = null!;
    private HttpClient client = null!;

    public async Task InitializeAsync()
    {
        // The server and the traffic share one clock, so advancing it between requests decides the
        // day under which they are stored.
        server = await AdServerHost.StartAsync(new AdServerOptions { Clock = clock });
        client = new HttpClient { BaseAddress = server.BaseAddress };
        await ReportTraffic.SendAsync(server, clock);
    }

    public async Task DisposeAsync()
    {
        client.Dispose();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Page_json_and_csv_carry_the_same_rows_and_totals()
    {
        // The requests below name no range and so cover 2026-02-13 to 2026-03-14. The days before
        // 1 March have no traffic, so their rows equal those of this shorter range.
        var stored = await server.ReadReportAsync(new DateOnly(2026, 3, 1), clock.Today);
        var json = JsonDocument.Parse(await client.GetStringAsync("reports.json")).RootElement;
        var csv = (await client.GetStringAsync("reports.csv")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var html = await client.GetStringAsync("reports");

        // One text per row, holding the seven columns before the click rate, serves as the common
        // form for all three formats.
        var expected = stored.Rows.Select(r => $"{r.Day:yyyy-MM-dd},{r.PromotedAppId},{r.Placement},{r.QueueRequests},{r.Displays},{r.Impressions},{r.Clicks}").ToArray();
        // Each day must have the same number of rows, the total divided by 14, although the counts
        // within them differ.
        Assert.All(stored.Rows.GroupBy(r => r.Day), day => Assert.Equal(stored.Rows.Count / ReportTraffic.Days, day.Count()));
        Assert.Equal(ReportTraffic.Days, stored.Rows.Select(r => r.Day).Distinct().Count());
        Assert.Equal(expected, json.GetProperty("rows").EnumerateArray().Select(r =>
            $"{r.GetProperty("day").GetString()},{r.GetProperty("promoted_app_id").GetString()},{r.GetProperty("placement").GetString()},{r.GetProperty("queue_requests")}," +
            $"{r.GetProperty("displays")},{r.GetProperty("impressions")},{r.GetProperty("clicks")}"));
        Assert.Equal("day,promoted_app_id,placement,queue_requests,displays,impressions,clicks,ctr", csv[0]);
        // Splitting at commas is enough here because the ids and placements in this traffic need
        // no quoting; the range drops the eighth column, ctr.
        Assert.Equal(expected, csv.Skip(1).Select(line => string.Join(',', line.Split(',')[..7])));
        Assert.Equal(expected, TableRows(html).Select(cells => string.Join(',', cells[..7])));
        // The traffic sends one display for an unknown app each day, so 14 are rejected.
        Assert.Equal(ReportTraffic.Days, json.GetProperty("rejected").GetInt64());
        Assert.Equal(stored.Totals.Clicks, json.GetProperty("totals").GetProperty("clicks").GetInt64());
        Assert.Contains($"<span id=\"rejected\">{ReportTraffic.Days}</span>", html, StringComparison.Ordinal);
        // The rate may be empty in a row, so the first filled one is taken; finding none throws.
        var ctr = csv.Skip(1).Select(line => line.Split(',')[7]).First(c => c.Length > 0);
        Assert.InRange(double.Parse(ctr, CultureInfo.InvariantCulture), 0.0, 1.0);
    }

    [Fact]
    public async Task The_chart_has_a_bar_per_day_and_series_with_the_day_sums()
    {
        var html = await client.GetStringAsync("reports?from=2026-03-03&to=2026-03-09");
        var stored = await server.ReadReportAsync(new DateOnly(2026, 3, 3), new DateOnly(2026, 3, 9));

        var bars = Bars(html);
        // Both ends of the range count: 3 to 9 March is 7 days, with 3 series each, so 21 bars.
        Assert.Equal(7 * 3, bars.Count);
        foreach (var day in stored.Days)
        {
            var key = day.Day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            Assert.Equal(day.QueueRequests, bars[(key, "queue")]);
            Assert.Equal(day.Shown, bars[(key, "shown")]);
            Assert.Equal(day.Clicks, bars[(key, "clicks")]);
        }
    }

    [Fact]
    public async Task Without_a_range_the_report_covers_the_last_thirty_days()
    {
        var json = JsonDocument.Parse(await client.GetStringAsync("reports.json")).RootElement;

        Assert.Equal(clock.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), json.GetProperty("to").GetString());
        // Thirty days including today means going back 29: from 2026-03-14 to 2026-02-13.
        Assert.Equal(clock.Today.AddDays(-29).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), json.GetProperty("from").GetString());
    }

    /// <summary>
    /// The cases are one day, a month before the traffic, an open start and an open end. With only
    /// an end, the first day is still 1 March because nothing earlier is stored; with only a start,
    /// the range runs to today, 14 March.
    /// </summary>
    [Theory]
    [InlineData("reports.json?from=2026-03-02&to=2026-03-02", "2026-03-02", "2026-03-02")]
    [InlineData("reports.json?from=2026-02-01&to=2026-02-28", null, null)]
    [InlineData("reports.json?to=2026-03-01", "2026-03-01", "2026-03-01")]
    [InlineData("reports.json?from=2026-03-13", "2026-03-13", "2026-03-14")]
    public async Task A_range_holds_only_its_days(string query, string? first, string? last)
    {
        var json = JsonDocument.Parse(await client.GetStringAsync(query)).RootElement;

        var days = json.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("day").GetString()).Distinct().ToArray();
        Assert.Equal((first, last), (days.FirstOrDefault(), days.LastOrDefault()));
        // Day numbers differ by one less than the inclusive count, so 13 to 14 March gives 1 + 1 =
        // 2. Along with the first and last day this shows that no day in between is missing. The
        // empty case expects 0 and never parses the null dates.
        Assert.Equal(first is null ? 0 : DateOnly.Parse(last!, CultureInfo.InvariantCulture).DayNumber - DateOnly.Parse(first, CultureInfo.InvariantCulture).DayNumber + 1, days.Length);
    }

    /// <summary>
    /// Four kinds of bad range: not a date, end before start, 26 years long though in order, and a
    /// month 13.
    /// </summary>
    [Theory]
    [InlineData("reports?from=yesterday")]
    [InlineData("reports.csv?from=2026-03-05&to=2026-03-01")]
    [InlineData("reports.json?from=2000-01-01&to=2026-01-01")]
    [InlineData("reports.json?to=2026-13-01")]
    public async Task Bad_ranges_are_refused(string query)
    {
        using var response = await client.GetAsync(query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task The_page_needs_nothing_from_elsewhere_and_escapes_what_it_shows()
    {
        var html = await client.GetStringAsync("reports");

        Assert.DoesNotMatch("(src|href)=\"(https?:)?//", html);
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // The report is built in memory so that ids no catalogue app has can reach the formatters.
        var report = AdReport.Build(clock.Today, clock.Today, [new ReportCount(clock.Today, "<b>=cmd|calc</b>", "banner", AdEventKinds.Click, 1)], 0);
        Assert.Contains("&lt;b&gt;=cmd|calc&lt;/b&gt;", System.Text.Encoding.UTF8.GetString(ReportFormats.Html(report)), StringComparison.Ordinal);
        var csv = System.Text.Encoding.UTF8.GetString(ReportFormats.Csv(AdReport.Build(clock.Today, clock.Today, [new ReportCount(clock.Today, "=1+1,\"x\"", "banner", AdEventKinds.Click, 1)], 0)));
        // An apostrophe before the equals sign makes a spreadsheet read text instead of a formula;
        // the comma forces quotes around the field, and the quotes inside it are doubled.
        Assert.Contains(",\"'=1+1,\"\"x\"\"\",banner,", csv, StringComparison.Ordinal);
    }

    /// <summary>The cells of the table's body rows.</summary>
    internal static List<string[]> TableRows(string html)
    {
        // A page lacking either marker throws here instead of passing as a table without rows.
        var body = html[html.IndexOf("<tbody>", StringComparison.Ordinal)..html.IndexOf("</tbody>", StringComparison.Ordinal)];
        // Cells are decoded so that they compare with raw ids, and rows without exactly eight td
        // cells are dropped.
        return [.. Row().Matches(body).Select(m => Cell().Matches(m.Value).Select(c => System.Net.WebUtility.HtmlDecode(c.Groups[1].Value)).ToArray()).Where(c => c.Length == 8)];
    }

    /// <summary>The chart's bars: (day, series) to the value the bar stands for.</summary>
    internal static Dictionary<(string Day, string Series), long> Bars(string html) =>
        BarElement().Matches(html).ToDictionary(
            m => (m.Groups[2].Value, m.Groups[1].Value),
            m => long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));

    /// <summary>
    /// The lazy match stops at the first closing tag, and Singleline lets a row span several lines.
    /// A tr with attributes would not match.
    /// </summary>
    [GeneratedRegex("<tr>.*?</tr>", RegexOptions.Singleline)]
    private static partial Regex Row();

    [GeneratedRegex("<td[^>]*>(.*?)</td>", RegexOptions.Singleline)]
    private static partial Regex Cell();

    /// <summary>
    /// The groups are series, day and value in that attribute order; the caller swaps the first two
    /// for its key, and a repeated pair throws there. The pattern ends after data-value, so it does
    /// not matter how the element is closed.
    /// </summary>
    [GeneratedRegex("<rect class=\"bar (\\w+)\" data-day=\"([0-9-]+)\" data-value=\"(\\d+)\"")]
    private static partial Regex BarElement();
}
