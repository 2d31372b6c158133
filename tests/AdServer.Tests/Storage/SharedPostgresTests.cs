/*
 * Checks that two server processes can share one PostgreSQL database without losing or doubling an
 * event. Each test creates its own database, starts both processes on it and lets EventLoad send
 * numbered events, choosing the server per attempt. Afterwards the numbers are read back from
 * ad_events and queue_requests and compared with the full range that was sent. One test also
 * compares the reports of both instances, the other kills an instance during the load.
 */
using System.Text.Json;

namespace Tidrel.AdServer.Tests.Storage;

/// <summary>Two server processes on one PostgreSQL database, as behind a load balancer.</summary>
public sealed class SharedPostgresTests
{
    /// <summary>
    /// Has to be a multiple of 4, as the four kinds take turns by n % 4 and the tests expect Events
    /// / 4 = 2,500 of each.
    /// </summary>
    private const int Events = 10_000;
    private const int Clients = 64;

    [PostgresFact]
    public async Task Two_instances_store_every_event_exactly_once_and_report_alike()
    {
        await using var database = await TestPostgres.CreateAsync();
        // Started together on an empty database: both bring the schema up to date and seed the catalogue at once.
        var starting = new[] { ServerProcess.StartAsync("--postgres", database.ConnectionString), ServerProcess.StartAsync("--postgres", database.ConnectionString) };
        await Task.WhenAll(starting);
        await using var first = await starting[0];
        await using var second = await starting[1];
        var load = new EventLoad(Events, Clients);

        // Even numbers are displays and impressions, odd ones clicks and queue requests, so each
        // instance receives only two of the four kinds. A report with all of them therefore has to
        // come from the shared database. Without keys nothing is retried, and any failed answer
        // ends the run.
        await load.RunAsync((n, _) => n % 2 == 0 ? first.BaseAddress : second.BaseAddress, keyed: false);

        await AssertEachEventStoredOnceAsync(database);
        // A day on either side of the current UTC date keeps all events in range even if midnight
        // passes during the load.
        var range = $"from={DateTime.UtcNow.AddDays(-1):yyyy-MM-dd}&to={DateTime.UtcNow.AddDays(1):yyyy-MM-dd}";
        using var client = new HttpClient();
        var fromFirst = await client.GetStringAsync(new Uri(first.BaseAddress, "reports.json?" + range));
        var fromSecond = await client.GetStringAsync(new Uri(second.BaseAddress, "reports.json?" + range));
        Assert.Equal(fromFirst, fromSecond);
        using var report = JsonDocument.Parse(fromFirst);
        var totals = report.RootElement.GetProperty("totals");
        foreach (var (kind, member) in new[] { ("display", "displays"), ("click", "clicks"), ("impression", "impressions") })
        {
            Assert.Equal(await database.ScalarAsync($"SELECT COUNT(*) FROM ad_events WHERE kind = '{kind}'"), totals.GetProperty(member).GetInt64());
        }

        // The report counts a queue request once per app offered, hence the sum of offered and not
        // the number of rows.
        Assert.Equal(await database.ScalarAsync("SELECT SUM(offered) FROM queue_requests"), totals.GetProperty("queue_requests").GetInt64());

        Assert.Equal(Events / 4, totals.GetProperty("clicks").GetInt64());
        // One version row and one row per catalogue app show that the simultaneous starts did not
        // apply the schema or the seed twice.
        Assert.Equal(1, await database.ScalarAsync("SELECT COUNT(*) FROM schema_version"));
        Assert.Equal(AdCatalogue.Load(AdCatalogue.DefaultPath).Apps.Count, await database.ScalarAsync("SELECT COUNT(*) FROM catalogue_apps"));
    }

    [PostgresFact]
    public async Task Killing_one_instance_mid_load_loses_no_acknowledged_event()
    {
        await using var database = await TestPostgres.CreateAsync();
        await using var doomed = await ServerProcess.StartAsync("--postgres", database.ConnectionString);
        await using var survivor = await ServerProcess.StartAsync("--postgres", database.ConnectionString);
        var load = new EventLoad(Events, Clients);
        var killed = 0;

        // Every other event goes to the instance that is killed once a third of them are acknowledged; an attempt that
        // fails there is retried on the other one with the same key.
        await load.RunAsync(
            (n, attempt) => n % 2 == 0 && attempt == 0 && Volatile.Read(ref killed) == 0 ? doomed.BaseAddress : survivor.BaseAddress,
            keyed: true,
            acknowledged =>
            {
                // Several workers can see a count of 3,333 or more at the same time; the exchange
                // lets just one of them kill. The flag is set before the kill, so first attempts
                // chosen from then on go to the survivor.
                if (acknowledged >= Events / 3 && Interlocked.Exchange(ref killed, 1) == 0)
                {
                    doomed.Kill();
                }
            });

        Assert.True(doomed.HasExited);
        Assert.Equal(Events, load.Acknowledged.Count);
        await AssertEachEventStoredOnceAsync(database);
    }

    private static async Task AssertEachEventStoredOnceAsync(TestPostgres database)
    {
        var numbers = new List<int>();
        // NumberIn throws on text without a number, so a row that did not come from the load fails
        // the test too.
        numbers.AddRange((await database.ColumnAsync("SELECT detail FROM ad_events")).Select(EventLoad.NumberIn));
        numbers.AddRange((await database.ColumnAsync("SELECT idfa FROM queue_requests")).Select(EventLoad.NumberIn));

        var duplicates = numbers.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).Take(10).ToArray();
        Assert.True(duplicates.Length == 0, $"stored more than once: {string.Join(", ", duplicates)}");
        var missing = Enumerable.Range(0, Events).Except(numbers).Take(10).ToArray();
        Assert.True(missing.Length == 0, $"never stored: {string.Join(", ", missing)}");
        foreach (var kind in new[] { "display", "click", "impression" })
        {
            // The kind follows from the number, so 0 to 9,999 gives 2,500 each; a stray 10,000
            // would make 2,501 displays.
            Assert.Equal(Events / 4, numbers.Count(n => EventLoad.Kind(n) == kind));
        }
    }
}
