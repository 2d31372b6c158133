/*
 * Loads the report page in Chromium and checks it in two ways: the figures in the loaded DOM
 * against counts taken directly from the SQLite file, and the drawn chart by looking for bar
 * colours in a screenshot. The server runs on a stepped clock and is filled with the fortnight of
 * traffic first. Because the expected figures come from plain queries over the stored rows, a
 * mistake in the server's own report code cannot hide in both sides.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Tidrel.AdServer.Tests.Storage;
using Tidrel.Engine;

namespace Tidrel.AdServer.Tests.Reports;

/// <summary>The report page in a real browser: it loads, its chart is drawn, and its figures are the database's.</summary>
public sealed class ReportPageBrowserTests
{
    /// <summary>
    /// Colours searched for in the screenshot; they have to follow the fill colours of the page's
    /// bars.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Shown = (0x2f, 0x6f, 0xd6);
    private static readonly (byte R, byte G, byte B) Clicks = (0xe8, 0x74, 0x3b);

    [ChromiumFact]
    public async Task The_page_loads_in_chromium_with_its_chart_drawn_and_the_database_figures()
    {
        // The store must be SQLite with a folder on disk, because the test opens the database file
        // itself.
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        var clock = new SteppedClock(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        await using var server = await AdServerHost.StartAsync(store.Options(new AdServerOptions { Clock = clock }));
        await ReportTraffic.SendAsync(server, clock);
        // Exactly the 14 days of traffic, so the page and the unfiltered queries below cover the
        // same rows.
        var page = new Uri(server.BaseAddress, "reports?from=2026-03-01&to=2026-03-14");

        var dom = await HeadlessChromium.DumpDomAsync(page);
        var shot = ScreenshotPath();
        await HeadlessChromium.ScreenshotAsync(page, shot, 1040, 900);

        Assert.Contains("<svg id=\"chart\"", dom, StringComparison.Ordinal);
        var fromDatabase = await DatabaseFiguresAsync(Path.Combine(store.Folder!, "adserver.db"));
        // Cells 0 to 2 are day, app and placement, and 3 to 6 are the four counts; the click rate
        // in cell 7 is not compared. A repeated key throws.
        var shownInPage = ReportFormatTests.TableRows(dom).ToDictionary(
            cells => (cells[0], cells[1], cells[2]),
            cells => (long.Parse(cells[3], CultureInfo.InvariantCulture), long.Parse(cells[4], CultureInfo.InvariantCulture),
                long.Parse(cells[5], CultureInfo.InvariantCulture), long.Parse(cells[6], CultureInfo.InvariantCulture)));
        // Sorted by key because neither dictionary promises an order. A row present on one side
        // only fails as well as a differing count.
        Assert.Equal(fromDatabase.OrderBy(f => f.Key).ToArray(), shownInPage.OrderBy(f => f.Key).ToArray());
        var bars = ReportFormatTests.Bars(dom);
        foreach (var day in fromDatabase.GroupBy(f => f.Key.Day))
        {
            // The shown series adds displays and impressions of all apps and placements for the
            // day.
            Assert.Equal(day.Sum(f => f.Value.Displays + f.Value.Impressions), bars[(day.Key, "shown")]);
            Assert.Equal(day.Sum(f => f.Value.Clicks), bars[(day.Key, "clicks")]);
        }

        Assert.True(new StbImageDecoder().TryDecode(await File.ReadAllBytesAsync(shot), out var image), "the screenshot is a PNG");
        // The limits are low against the 1040 by 900 = 936,000 pixels: they show that the bars
        // were painted, not how large they are.
        Assert.True(Pixels(image, Shown) > 2_000, $"{Pixels(image, Shown)} pixels of the shown bars in the screenshot");
        Assert.True(Pixels(image, Clicks) > 200, $"{Pixels(image, Clicks)} pixels of the click bars in the screenshot");
    }

    /// <summary>Per day, app and placement: queue answers, displays, impressions and clicks, counted from the stored rows.</summary>
    private static async Task<Dictionary<(string Day, string App, string Placement), (long Queue, long Displays, long Impressions, long Clicks)>> DatabaseFiguresAsync(string file)
    {
        // Filled in two passes, events first and queue offers second, under the same key, so an
        // app that was only offered or only clicked still gets an entry.
        var figures = new Dictionary<(string, string, string), (long Queue, long Displays, long Impressions, long Clicks)>();
        // Read-only, since the server is still running on this file.
        await using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly");
        await connection.OpenAsync();
        await using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT day, promoted_app_id, placement, kind, COUNT(*) FROM ad_events GROUP BY day, promoted_app_id, placement, kind";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                var key = (reader.GetString(0), reader.GetString(1), reader.GetString(2));
                // A key not seen before gives a tuple of zeros. The tuple is a copy, so the
                // changed value has to be written back.
                var f = figures.GetValueOrDefault(key);
                var n = reader.GetInt64(4);
                figures[key] = reader.GetString(3) switch
                {
                    "display" => f with { Displays = f.Displays + n },
                    "impression" => f with { Impressions = f.Impressions + n },
                    "click" => f with { Clicks = f.Clicks + n },
                    var other => throw new InvalidDataException(other),
                };
            }
        }

        await using (var command = connection.CreateCommand())
        {
            // Offers are stored as one text, units split by semicolons and apps by commas.
            // "banner:a,b;interstitial:a" adds 1 to a and b under banner and 1 to a under
            // interstitial; an empty text adds nothing.
            command.CommandText = "SELECT day, offers FROM queue_requests";
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                foreach (var unit in reader.GetString(1).Split(';', StringSplitOptions.RemoveEmptyEntries))
                {
                    // Cuts at the first colon; a unit without one throws.
                    var (placement, apps) = (unit[..unit.IndexOf(':', StringComparison.Ordinal)], unit[(unit.IndexOf(':', StringComparison.Ordinal) + 1)..]);
                    foreach (var app in apps.Split(','))
                    {
                        var key = (reader.GetString(0), app, placement);
                        var f = figures.GetValueOrDefault(key);
                        figures[key] = f with { Queue = f.Queue + 1 };
                    }
                }
            }
        }

        return figures;
    }

    /// <summary>
    /// Counts pixels whose red, green and blue each lie within 7 of the colour, so a red of 0x2f
    /// (47) accepts 40 to 54. Alpha is ignored, and the step of 4 follows the RGBA layout.
    /// </summary>
    private static int Pixels(DecodedImage image, (byte R, byte G, byte B) colour)
    {
        var count = 0;
        for (var i = 0; i + 3 < image.Rgba.Length; i += 4)
        {
            if (Math.Abs(image.Rgba[i] - colour.R) < 8 && Math.Abs(image.Rgba[i + 1] - colour.G) < 8 && Math.Abs(image.Rgba[i + 2] - colour.B) < 8)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>TestResults/adserver-report.png in the repository, kept after the run as an artefact.</summary>
    private static string ScreenshotPath()
    {
        // Climbs from the test binaries to the folder holding the solution file. If the root is
        // passed without finding it, the folder becomes null and the temp folder is used.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Tidrel.sln")))
        {
            folder = folder.Parent;
        }

        var results = Path.Combine(folder?.FullName ?? Path.GetTempPath(), "TestResults");
        Directory.CreateDirectory(results);
        // The name is fixed, so each run replaces the previous picture.
        return Path.Combine(results, "adserver-report.png");
    }
}
