/*
 * Tests that an answered request is stored and reported, and that a refused or failed one is not
 * acknowledged, over memory, SQLite and PostgreSQL stores. Scenarios common to several stores are
 * private methods taking the kind; the theories pass "memory" or "sqlite", and a separate
 * PostgresFact passes "postgres" so that it can be skipped alone. A test creates a StoreUnderTest,
 * starts a server from its options, sends requests through the helpers at the end, then reads the
 * report or the database itself. The server is declared after the store and so is disposed before
 * it.
 */
using System.Net;
using Microsoft.Data.Sqlite;

namespace Tidrel.AdServer.Tests.Storage;

/// <summary>What the server answers is what it stores, on every kind of store, and what it refuses is counted.</summary>
public sealed class StorageTests
{
    /// <summary>
    /// UTC, and worked out once for the class; the reports are asked for this single day.
    /// </summary>
    private static readonly DateOnly Today = DateOnly.FromDateTime(DateTime.UtcNow);

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public Task Every_answered_request_is_in_the_report_and_refusals_are_counted(string kind) => AnsweredRequestsAreReportedAsync(kind);

    [PostgresFact]
    public Task Every_answered_request_is_in_the_report_and_refusals_are_counted_on_postgres() => AnsweredRequestsAreReportedAsync("postgres");

    [Theory]
    [InlineData("sqlite")]
    public Task A_retried_request_with_the_same_key_counts_once(string kind) => RetriedRequestsCountOnceAsync(kind);

    [PostgresFact]
    public Task A_retried_request_with_the_same_key_counts_once_on_postgres() => RetriedRequestsCountOnceAsync("postgres");

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public Task Requests_sent_together_with_repeated_keys_are_stored_and_counted_once_per_key(string kind) => RepeatedKeysTogetherCountOnceAsync(kind);

    [PostgresFact]
    public Task Requests_sent_together_with_repeated_keys_are_stored_and_counted_once_per_key_on_postgres() => RepeatedKeysTogetherCountOnceAsync("postgres");

    [Fact]
    public async Task What_was_stored_in_the_data_folder_is_there_after_a_restart_and_the_schema_is_migrated_once()
    {
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        // The inner block disposes the first server before the second one opens the same folder,
        // which makes this a restart and not two servers side by side.
        await using (var first = await AdServerHost.StartAsync(store.Options()))
        {
            await SendAsync(first, Display("interstitial"));
            await SendAsync(first, Display("default"));
        }

        await using var second = await AdServerHost.StartAsync(store.Options());
        await SendAsync(second, Display("interstitial"));

        var report = await second.ReadReportAsync(Today, Today);
        // The "default" display is reported under "video". The two interstitials come from
        // different server runs, so a count of 2 needs the row stored before the restart. The
        // order of the rows is checked as well.
        Assert.Equal([("interstitial", 2L), ("video", 1L)], report.Rows.Select(r => (r.Placement, r.Displays)));
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(store.Folder!, "adserver.db")}");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) || ',' || MAX(version) FROM schema_version; PRAGMA journal_mode;";
        await using var reader = await command.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        // Row count and highest version: "1,1" means the second start added no further version
        // row.
        Assert.Equal("1,1", reader.GetString(0));
        Assert.True(await reader.NextResultAsync() && await reader.ReadAsync());
        Assert.Equal("wal", reader.GetString(0));
    }

    [Fact]
    public async Task A_running_server_copies_its_write_ahead_log_into_the_database_file()
    {
        // Commits leave the copy to the server's upkeep: without it the log would only grow and the database file
        // would never hold a row written after the start.
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        await using var server = await AdServerHost.StartAsync(store.Options());
        const int Sent = 40;
        for (var i = 0; i < Sent; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Display("interstitial")));
        }

        var copy = Path.Combine(store.Folder!, "copy-of-database-file.db");
        // Starts at a value that cannot equal Sent, so the file is looked at at least once.
        var inFile = -1L;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // The copying happens in the background at a time the test cannot know, so it polls every
        // 100 ms and gives up after 60 seconds; the assertion after the loop then shows the last
        // count.
        while (inFile != Sent && DateTime.UtcNow < deadline)
        {
            await Task.Delay(100);
            inFile = CountInFileAlone(Path.Combine(store.Folder!, "adserver.db"), copy);
        }

        Assert.Equal(Sent, inFile);
    }

    [Fact]
    public async Task A_database_of_a_newer_server_is_refused_at_start()
    {
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        // Starting and stopping a server once creates the database with its schema_version table,
        // which the insert below needs.
        await (await AdServerHost.StartAsync(store.Options())).DisposeAsync();
        await using (var connection = new SqliteConnection($"Data Source={Path.Combine(store.Folder!, "adserver.db")}"))
        {
            await connection.OpenAsync();
            await using var command = connection.CreateCommand();
            // Version 99 lies above the 1 this server writes, so the file looks like the work of a
            // newer one.
            command.CommandText = "INSERT INTO schema_version (version, applied_at) VALUES (99, 'later')";
            await command.ExecuteNonQueryAsync();
        }

        var error = await Assert.ThrowsAsync<InvalidOperationException>(() => AdServerHost.StartAsync(store.Options()));

        Assert.Contains("version 99", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_killed_server_process_keeps_every_event_it_acknowledged_in_its_data_folder()
    {
        await using var store = await StoreUnderTest.CreateAsync("sqlite");
        // Larger than the 1,000 acknowledgements that trigger the kill, so that plenty of events
        // are still unsent or in flight at that moment.
        var load = new EventLoad(4_000, 32);
        var server = await ServerProcess.StartAsync("--data-dir", store.Folder!);
        await using (server)
        {
            var killed = 0;
            // The run is kept as a task because it is bound to fail: without keys there are no
            // retries, so a worker's first refused or broken connection ends it.
            var run = load.RunAsync(
                (_, _) => server.BaseAddress,
                keyed: false,
                acknowledged =>
                {
                    // The count can pass 1,000 on several workers at once; the exchange makes sure
                    // that only one of them kills the process.
                    if (acknowledged >= 1_000 && Interlocked.Exchange(ref killed, 1) == 0)
                    {
                        server.Kill();
                    }
                });
            await Assert.ThrowsAnyAsync<Exception>(() => run);
        }

        var acknowledged = load.Acknowledged;
        // The lower bound holds because the kill waits for 1,000 acknowledgements; the upper one
        // proves that the server died before the load of 4,000 was through.
        Assert.InRange(acknowledged.Count, 1_000, 3_999);
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(store.Folder!, "adserver.db")}");
        await connection.OpenAsync();
        var stored = new HashSet<int>();
        // Events are spread over two tables: queue requests carry their number in idfa, the other
        // three kinds in detail. One set for both also catches a number stored twice across the
        // tables.
        foreach (var sql in new[] { "SELECT detail FROM ad_events", "SELECT idfa FROM queue_requests" })
        {
            await using var command = connection.CreateCommand();
            command.CommandText = sql;
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                Assert.True(stored.Add(EventLoad.NumberIn(reader.GetString(0))), "stored twice");
            }
        }

        // Checked in one direction only: an event may be stored although its answer was lost in
        // the kill, but an acknowledged one must be there.
        var lost = acknowledged.Where(n => !stored.Contains(n)).Take(10).ToArray();
        Assert.True(lost.Length == 0, $"acknowledged but not stored: {string.Join(", ", lost)}");
    }

    [PostgresFact]
    public async Task When_the_database_is_gone_requests_are_answered_503_not_acknowledged()
    {
        await using var store = await StoreUnderTest.CreateAsync("postgres");
        var log = new List<string>();
        // The server may log from several threads, so the callback and the later check both lock
        // the list.
        await using var server = await AdServerHost.StartAsync(store.Options(new AdServerOptions { Log = line => { lock (log) log.Add(line); } }));
        // A success first shows that the store worked, so the 503 answers below come from losing
        // the database.
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Display("banner")));

        await store.Postgres.DisposeAsync();

        // One request for each of three routes; the click must not answer its usual redirect
        // either, since it could not be recorded.
        foreach (var request in new[] { Display("banner"), Queue("banner"), Get("click/com.tidrel.promo.skyhopper?unit=banner") })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, await SendAsync(server, request));
        }

        lock (log)
        {
            Assert.Contains(log, line => line.StartsWith("storage: could not store", StringComparison.Ordinal));
        }
    }

    private static async Task AnsweredRequestsAreReportedAsync(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(kind);
        await using var server = await AdServerHost.StartAsync(store.Options());
        const string Sky = "com.tidrel.promo.skyhopper";
        // A queue request counts once for every app offered, so the expected number is taken from
        // the catalogue: with 3 banner apps, one request adds 3.
        var bannerApps = server.Catalogue.Apps.Count(a => a.Units.Contains("banner"));

        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Queue("banner")));
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Display("interstitial")));
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Display("default")));
        Assert.Equal(HttpStatusCode.Found, await SendAsync(server, Get($"click/{Sky}?unit=interstitial")));
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, Get("impression/com.tidrel.promo.bubblefarm?unit=banner")));
        // Five refusals, each for another reason: an unknown promoted app, an unknown placement,
        // cut-off JSON, an unknown ad unit and a click on an unknown app. Adding one here changes
        // the Rejected count expected below.
        foreach (var refused in new[]
        {
            Display("interstitial", promoted: "com.example.unknown"),
            Display("sidebar"),
            Body("api/event", "{\"app_id\":"),
            Body("api/queue", "{\"idfa\":\"x\",\"app_id\":\"a\",\"ad_units\":[\"poster\"]}"),
            Get("click/com.example.unknown?unit=banner"),
        })
        {
            Assert.True((int)await SendAsync(server, refused) is 400 or 404);
        }

        var report = await server.ReadReportAsync(Today, Today);
        // ToDictionary throws on a repeated key, so this also checks that an app and placement
        // pair has one row only.
        var rows = report.Rows.ToDictionary(r => (r.PromotedAppId, r.Placement));
        Assert.Equal((1L, 1L, 0L), (rows[(Sky, "interstitial")].Displays, rows[(Sky, "interstitial")].Clicks, rows[(Sky, "interstitial")].Impressions));
        // One click on one display gives 1 / 1 = 1.0.
        Assert.Equal(1.0, rows[(Sky, "interstitial")].ClickThroughRate);
        Assert.Equal(1L, rows[(Sky, "video")].Displays);
        Assert.Equal(1L, rows[("com.tidrel.promo.bubblefarm", "banner")].Impressions);
        Assert.Equal(bannerApps, report.Rows.Where(r => r.Placement == "banner").Sum(r => r.QueueRequests));
        // The two displays are the interstitial and the "default" one, which is reported as
        // "video". None of the refused requests may show up in these totals.
        Assert.Equal((bannerApps, 2L, 1L, 1L), (report.Totals.QueueRequests, report.Totals.Displays, report.Totals.Impressions, report.Totals.Clicks));
        Assert.Equal(5, report.Rejected);
        // A range that ends yesterday must be empty, which shows that the dates really limit the
        // report.
        Assert.Empty((await server.ReadReportAsync(Today.AddDays(-10), Today.AddDays(-1))).Rows);
    }

    private static async Task RetriedRequestsCountOnceAsync(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(kind);
        await using var server = await AdServerHost.StartAsync(store.Options());

        // Key "a" comes three times and "b" once, so 2 displays are expected. The last "a" follows
        // "b" to show that a key is remembered beyond the request right after it. Repeats are
        // still answered 200, so a client cannot tell them from the first.
        foreach (var key in new[] { "a", "a", "b", "a" })
        {
            var request = Display("rewarded");
            request.Headers.Add("Idempotency-Key", key);
            Assert.Equal(HttpStatusCode.OK, await SendAsync(server, request));
        }

        var queue = Queue("rewarded");
        // "a" has already been used for display events. The queue request must still count, so a
        // key holds only within its own kind of request; the second one with "a" then adds
        // nothing.
        queue.Headers.Add("Idempotency-Key", "a");
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, queue));
        // A new message is needed because HttpClient refuses to send the same HttpRequestMessage
        // twice.
        var again = Queue("rewarded");
        again.Headers.Add("Idempotency-Key", "a");
        Assert.Equal(HttpStatusCode.OK, await SendAsync(server, again));

        var report = await server.ReadReportAsync(Today, Today);
        Assert.Equal(2L, report.Totals.Displays);
        Assert.Equal(server.Catalogue.Apps.Count(a => a.Units.Contains("rewarded")), report.Totals.QueueRequests);
    }

    /// <summary>
    /// Many requests at once, so that repeats of a key meet in one batch of writes: every key is stored once, and the
    /// report counts it once (a queue request's offers too), beside the requests that carry no key.
    /// </summary>
    private static async Task RepeatedKeysTogetherCountOnceAsync(string kind)
    {
        await using var store = await StoreUnderTest.CreateAsync(kind);
        await using var server = await AdServerHost.StartAsync(store.Options());
        var rewardedApps = server.Catalogue.Apps.Count(a => a.Units.Contains("rewarded"));
        // One client for all requests with up to 64 connections, as the 120 requests below should
        // reach the server together; SendAsync would open a client for each.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.BaseAddress };

        // 8 keys sent 6 times each and 12 without a key, shuffled, for each route.
        var keys = Enumerable.Range(0, 48).Select(i => (string?)$"key-{i % 8}").Concat(Enumerable.Repeat<string?>(null, 12)).ToArray();
        // Shuffling spreads the repeats of a key, so they meet both each other and requests
        // without a key in a different order on each run.
        Random.Shared.Shuffle(keys);
        // WhenAll enumerates the whole sequence first, which starts every request before any
        // answer is awaited. The display and the queue request of a pair share their key.
        var answers = await Task.WhenAll(keys.SelectMany(key => new[] { Display("rewarded"), Queue("rewarded") }.Select(async request =>
        {
            if (key is not null)
            {
                request.Headers.Add("Idempotency-Key", key);
            }

            using var response = await client.SendAsync(request);
            return response.StatusCode;
        })));

        Assert.All(answers, status => Assert.Equal(HttpStatusCode.OK, status));
        var report = await server.ReadReportAsync(Today, Today);
        // For each route 8 distinct keys and 12 requests without one make 20, not the 60 that were
        // sent; each stored queue request counts once per rewarded app.
        Assert.Equal((20L, 20L * rewardedApps), (report.Totals.Displays, report.Totals.QueueRequests));
        // The memory store has no tables to count, so there the report is the only evidence.
        if (kind != "memory")
        {
            Assert.Equal((20L, 20L), (await CountRowsAsync(store, "ad_events"), await CountRowsAsync(store, "queue_requests")));
        }
    }

    /// <summary>
    /// The table name goes into the SQL as it is, so callers pass only fixed names. Postgres is
    /// used for the "postgres" kind alone; otherwise a Folder with a database file is needed.
    /// </summary>
    private static async Task<long> CountRowsAsync(StoreUnderTest store, string table)
    {
        if (store.Kind == "postgres")
        {
            return await store.Postgres.ScalarAsync($"SELECT COUNT(*) FROM {table}");
        }

        // Without pooling the file handle is released on dispose and does not linger when the
        // store is cleaned up.
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(store.Folder!, "adserver.db")};Pooling=False");
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM {table}";
        return Convert.ToInt64(await command.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture);
    }

    internal static HttpRequestMessage Display(string placement, string promoted = "com.tidrel.promo.skyhopper") =>
        Body("api/event", ServerFixture.DisplayEventBody(placement, promoted));

    internal static HttpRequestMessage Queue(params string[] units) => Body("api/queue", ServerFixture.QueueBody(ServerFixture.GameAppId, units));

    /// <summary>
    /// The route stays relative, so the message can be sent only by a client that has a
    /// BaseAddress, as SendAsync sets up.
    /// </summary>
    internal static HttpRequestMessage Body(string route, string json) =>
        new(HttpMethod.Post, route) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };

    internal static HttpRequestMessage Get(string route) => new(HttpMethod.Get, route);

    /// <summary>Counts the events in a copy of the database file taken without its log (-1 while the copy is torn).</summary>
    private static long CountInFileAlone(string database, string copy)
    {
        // File.Copy throws if the target exists, and a log left from the previous round would be
        // read together with the new copy. File.Delete ignores files that are not there.
        foreach (var file in new[] { copy, copy + "-wal", copy + "-shm" })
        {
            File.Delete(file);
        }

        // Only the main file is copied, so rows that are still in the write-ahead log are missing
        // from the count.
        File.Copy(database, copy);
        try
        {
            using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM ad_events";
            return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException)
        {
            // Also reached when the copy has no ad_events table yet. As -1 never equals the
            // expected count, the caller polls again.
            return -1;
        }
    }

    internal static async Task<HttpStatusCode> SendAsync(AdServerHost server, HttpRequestMessage request)
    {
        // Redirects are not followed, so an accepted click is seen as 302 Found and no request
        // goes out to its target.
        using var client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = server.BaseAddress };
        using var response = await client.SendAsync(request);
        return response.StatusCode;
    }
}
