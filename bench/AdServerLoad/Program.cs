/*
 * Runs the same measurement, MeasureAsync, against one storage after another and turns its
 * findings into printed lines and an exit code. MeasureAsync starts the server and a BareEndpoint,
 * loads both through RunAsync (a new request follows an answer) and, when a rate is set,
 * FixedRateAsync (requests follow a timetable), then compares acknowledged events with a row
 * count. Client, server and bare endpoint share one process, so the figures from GcMark and
 * AllocationSampler cover all three. The local functions use the settings parsed at the top, and
 * the summary lines gather in a shared list that is printed again at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tidrel.AdServer;

// The ad server's storage probe: stored events per second and queue-answer latency on SQLite and on PostgreSQL, each
// run beside a bare Kestrel endpoint that answers the same bytes, in turns (bare, server, bare, server, ...), in this
// one process. After each server run it counts the rows: every acknowledged event must be stored.
//
//   dotnet run -c Release --project bench/AdServerLoad -- [--events N] [--queue N] [--clients N] [--rounds N]
//       [--postgres CONNECTION] [--memory] [--rate N] [--allocations]
//
// PostgreSQL runs when a connection string is given (or TIDREL_TEST_POSTGRES is set); the probe creates a database of
// its own there and drops it afterwards. --memory adds a run of the server storing nothing (its own cost, for reading
// the others). --rate N adds, beside the closed-loop queue runs, queue runs at a fixed offered rate of N requests per
// second (sent on time whatever the answers do; latency from each request's start). It exits 1 when an acknowledged
// event is missing from the database.
var events = 20_000;
var queueRequests = 5_000;
var clients = 64;
var rounds = 3;
var postgres = Environment.GetEnvironmentVariable("TIDREL_TEST_POSTGRES");
var memory = false;
var fixedRate = 0.0;
// Stays null unless --allocations is given, which is why later uses go through "?.". The listener
// subscribes to runtime events on construction but collects nothing until Start.
AllocationSampler? allocations = null;
for (var i = 0; i < args.Length; i++)
{
    // An option with a value reads it with ++i, so the loop steps past the value instead of taking
    // it for an option. An unknown argument ends the program with code 2, before anything is
    // started.
    switch (args[i])
    {
        case "--events": events = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--queue": queueRequests = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--clients": clients = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        case "--memory": memory = true; break;
        case "--rate": fixedRate = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--allocations": allocations = new AllocationSampler(); break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

Console.WriteLine($"ad server storage probe: {events} display events and {queueRequests} queue requests per run, {clients} clients, {rounds} rounds; " +
    $"{Environment.ProcessorCount} cores, .NET {Environment.Version}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
var results = new List<string>();
var failed = false;

if (memory)
{
    // Without a row counter MeasureAsync takes stored as equal to acknowledged, so the result is
    // true whatever happened and is not added to failed.
    await MeasureAsync("memory (stores nothing)", new AdServerOptions { KeepRecords = false }, null);
}

var folder = Directory.CreateTempSubdirectory("tidrel-adserver-probe-");
try
{
    // "|=" keeps an earlier failure while still running the measurement. The server is disposed
    // before MeasureAsync returns, so it has gone by the time the folder is deleted.
    failed |= !await MeasureAsync("SQLite", new AdServerOptions { DataDirectory = folder.FullName, KeepRecords = false }, () => CountSqlite(folder.FullName));
}
finally
{
    // Pooled connections keep the database file open after they are disposed, which can make
    // deleting the folder fail on Windows.
    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    folder.Delete(recursive: true);
}

if (!string.IsNullOrEmpty(postgres))
{
    // A database name cannot be passed as an SQL parameter, so it is written into the statement.
    // Lowercase letters, underscores and 12 hex digits make an identifier that needs no quoting.
    var name = "tidrel_probe_" + Guid.NewGuid().ToString("N")[..12];
    await ExecutePostgres(postgres, $"CREATE DATABASE {name}");
    var connection = new NpgsqlConnectionStringBuilder(postgres) { Database = name }.ConnectionString;
    try
    {
        failed |= !await MeasureAsync("PostgreSQL", new AdServerOptions { PostgresConnectionString = connection, KeepRecords = false }, () => CountPostgres(connection));
    }
    finally
    {
        NpgsqlConnection.ClearAllPools();
        // Runs over the given connection string, because PostgreSQL refuses to drop the database a
        // session is connected to. FORCE ends sessions still open on it, which would otherwise
        // block the drop.
        await ExecutePostgres(postgres, $"DROP DATABASE IF EXISTS {name} WITH (FORCE)");
    }
}
else
{
    Console.WriteLine("PostgreSQL: skipped (no --postgres and no TIDREL_TEST_POSTGRES)");
}

Console.WriteLine();
foreach (var line in results)
{
    Console.WriteLine(line);
}

return failed ? 1 : 0;

// Returns true when the row count equals the acknowledged count. The options must point at an
// empty store, since rows from an earlier run would be counted too.
async Task<bool> MeasureAsync(string storage, AdServerOptions options, Func<Task<long>>? countStored)
{
    await using var server = await AdServerHost.StartAsync(options);
    var queueBody = Body(true);
    // The server's real answer is captured once and replayed by the bare endpoint, so both sides
    // send equally large queue answers. This request enters neither the latencies nor the
    // acknowledged count.
    var queueAnswer = await AnswerOf(server.Addresses.Queue, queueBody);
    await using var bare = await BareEndpoint.StartAsync(queueAnswer);
    // One connection per worker means closed-loop requests do not wait for a connection. At a
    // fixed rate the same limit caps how many requests are in flight.
    using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
    var serverRates = new List<double>();
    var bareRates = new List<double>();
    var serverLatencies = new List<double>();
    var bareLatencies = new List<double>();
    // Events the server answered with 200. TimedPostAsync throws on any other status, so when
    // RunAsync returns, its whole count can be added. With the defaults this ends at 2000 + 3 x
    // 20000 = 62000.
    long acknowledged = 0;
    var serverGc = default(GcMark);
    var bareGc = default(GcMark);

    // Warm both up (JIT, connections, the database's first pages).
    await RunAsync(client, bare.Event, Body(false), 2000, clients, null);
    await RunAsync(client, server.Addresses.Event, Body(false), 2000, clients, null);
    // The warm-up rate is thrown away, but its events are rows in the same database and must be
    // counted.
    acknowledged += 2000;
    for (var round = 0; round < rounds; round++)
    {
        bareRates.Add(await RunAsync(client, bare.Event, Body(false), events, clients, null));
        serverRates.Add(await RunAsync(client, server.Addresses.Event, Body(false), events, clients, null));
        acknowledged += events;
        // The collector's counters cover the whole process and only grow, so a run's share is the
        // difference of two marks. Client work is included on both sides alike.
        var gc = GcMark.Take();
        await RunAsync(client, bare.Queue, queueBody, queueRequests, clients, bareLatencies);
        bareGc += GcMark.Take() - gc;
        gc = GcMark.Take();
        allocations?.Start();
        // Latencies of all rounds go into one list, so the percentiles cover rounds x requests (3
        // x 5000 = 15000 by default), whereas event rates give one figure per round.
        await RunAsync(client, server.Addresses.Queue, queueBody, queueRequests, clients, serverLatencies);
        allocations?.Stop();
        serverGc += GcMark.Take() - gc;
    }

    var serverPaced = new List<double>();
    var barePaced = new List<double>();
    // The test on fixedRate skips these runs by default and also keeps a zero rate out of the
    // division in FixedRateAsync.
    for (var round = 0; fixedRate > 0 && round < rounds; round++)
    {
        await FixedRateAsync(client, bare.Queue, queueBody, queueRequests, fixedRate, barePaced);
        await FixedRateAsync(client, server.Addresses.Queue, queueBody, queueRequests, fixedRate, serverPaced);
    }

    allocations?.Report(storage);
    Console.WriteLine($"{storage}: GC during queue runs: server {serverGc}, bare {bareGc}");
    // Counted after the last event run, while the server is still up: it is disposed when this
    // method returns.
    var stored = countStored is null ? acknowledged : await countStored();
    var lost = acknowledged - stored;
    var (bareP50, bareP99) = (Percentile(bareLatencies, 0.50), Percentile(bareLatencies, 0.99));
    var (serverP50, serverP99) = (Percentile(serverLatencies, 0.50), Percentile(serverLatencies, 0.99));
    // The two ratios read in opposite directions. A rate ratio of 0.30 means the server stores 30%
    // of what the bare endpoint answers, while a p99 ratio of 3.00 means it is three times slower.
    var rate = Median(serverRates);
    results.Add(
        $"{storage}: stored display events {rate:N0}/s (median of {rounds}; bare endpoint {Median(bareRates):N0}/s, ratio {rate / Median(bareRates):0.00}); " +
        (countStored is null ? $"acknowledged {acknowledged}" : $"acknowledged {acknowledged}, stored {stored}, lost {lost}"));
    results.Add(
        $"{storage}: queue answer p50 {serverP50:0.000} ms, p99 {serverP99:0.000} ms (bare endpoint p50 {bareP50:0.000} ms, p99 {bareP99:0.000} ms; " +
        $"p99 ratio {serverP99 / bareP99:0.00}) over {serverLatencies.Count} requests at {clients} clients");
    // Index from the end, so these two lines must directly follow the two additions above.
    Console.WriteLine(results[^2]);
    Console.WriteLine(results[^1]);
    if (fixedRate > 0)
    {
        var (pacedP50, pacedP99) = (Percentile(serverPaced, 0.50), Percentile(serverPaced, 0.99));
        var (barePacedP50, barePacedP99) = (Percentile(barePaced, 0.50), Percentile(barePaced, 0.99));
        results.Add(
            $"{storage}: queue answer at a fixed {fixedRate:0}/s: p50 {pacedP50:0.000} ms, p99 {pacedP99:0.000} ms (bare endpoint p50 {barePacedP50:0.000} ms, " +
            $"p99 {barePacedP99:0.000} ms; p99 ratio {pacedP99 / barePacedP99:0.00}) over {serverPaced.Count} requests");
        Console.WriteLine(results[^1]);
    }

    // A surplus of rows makes lost negative and counts as a failure as well.
    return lost == 0;
}

// Closed loop: each worker posts its next request after the previous answer, so the load adapts to
// the speed of the endpoint. Returns requests per second over the whole run.
static async Task<double> RunAsync(HttpClient client, Uri address, byte[] body, int count, int clients, List<double>? latencies)
{
    // Starts at -1 because Increment returns the new value, making the first index 0.
    var next = -1;
    var times = new double[count];
    var watch = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(worker => Task.Run(async () =>
    {
        int n;
        // Each index goes to one worker, so the slots of times need no lock. With 3 requests and 2
        // workers, indexes 0 to 2 are sent, and 3 and 4 stop the workers.
        while ((n = Interlocked.Increment(ref next)) < count)
        {
            times[n] = await TimedPostAsync(client, address, body);
        }
    })));
    var elapsed = watch.Elapsed.TotalSeconds;
    // Appended after all workers have finished, since List is not made for concurrent writes.
    latencies?.AddRange(times);
    return count / elapsed;
}

// Posts one request and returns the milliseconds to its full answer; anything but 200 OK ends the run.
static async Task<double> TimedPostAsync(HttpClient client, Uri address, byte[] body)
{
    var content = new ByteArrayContent(body);
    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    var started = Stopwatch.GetTimestamp();
    using var response = await client.PostAsync(address, content);
    // PostAsync has already buffered the body by default, so the time covers the complete answer
    // and not just its headers.
    _ = await response.Content.ReadAsByteArrayAsync();
    var milliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    if (response.StatusCode != HttpStatusCode.OK)
    {
        throw new InvalidOperationException($"{address} answered {(int)response.StatusCode}");
    }

    return milliseconds;
}

// Sends count requests at a fixed offered rate: each one starts when it is due, whether or not the earlier ones were
// answered (at most as many at once as the client's connections; waiting for one counts in the latency).
static async Task FixedRateAsync(HttpClient client, Uri address, byte[] body, int count, double perSecond, List<double> latencies)
{
    var times = new double[count];
    var sent = new Task[count];
    var start = Stopwatch.GetTimestamp();
    for (var n = 0; n < count; n++)
    {
        // Reckoned from the common start, not from the previous send, so one late request does not
        // shift the rest; overdue ones go out at once. At 500 per second and 10,000,000 ticks per
        // second, request 3 is due after 60,000 ticks, or 6 ms.
        var due = start + (long)(n * Stopwatch.Frequency / perSecond);
        while (Stopwatch.GetTimestamp() is var now && now < due)
        {
            // Task.Delay may sleep longer than asked, so it is used while at least 2 whole
            // milliseconds remain; the rest is spent yielding for a more exact start.
            if ((due - now) * 1000 / Stopwatch.Frequency >= 2)
            {
                await Task.Delay(1);
            }
            else
            {
                Thread.Yield();
            }
        }

        // The lambda would otherwise capture the loop's own n, which may have moved on before the
        // task runs, and write to a wrong slot or past the end.
        var index = n;
        sent[n] = Task.Run(async () =>
        {
            times[index] = await TimedPostAsync(client, address, body);
        });
    }

    // Failed requests surface here, after the whole timetable has been sent.
    await Task.WhenAll(sent);
    latencies.AddRange(times);
}

static async Task<byte[]> AnswerOf(Uri queue, byte[] body)
{
    using var client = new HttpClient();
    var content = new ByteArrayContent(body);
    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    using var response = await client.PostAsync(queue, content);
    return await response.Content.ReadAsByteArrayAsync();
}

// The event body says "display" and both row counts filter on that kind, so the three must change
// together.
static byte[] Body(bool queue) => Encoding.UTF8.GetBytes(queue
    ? """{"idfa":"00000000-0000-0000-0000-000000000000","idfv":null,"app_id":"com.tidrel.game","device_region":"US","device_language":"en","ad_units":["banner","video","interstitial","rewarded"]}"""
    : """{"tracking_idfa":"00000000-0000-0000-0000-000000000000","tracking_idfv":null,"app_id":"com.tidrel.game","event_type":"display","placement_name":"interstitial","promoted_app_name":"Sky Hopper","promoted_app_id":"com.tidrel.promo.skyhopper","promoted_app_type":"video","url":"http://127.0.0.1/click/com.tidrel.promo.skyhopper?unit=interstitial","asset":"http://127.0.0.1/media/skyhopper/promo.gif"}""");

static double Median(List<double> values) => Percentile(values, 0.5);

// Nearest rank on a sorted copy, without interpolation: for 150 values, 0.99 gives ceil(148.5) - 1
// = index 148. For an even count the median is the lower middle value. An empty list makes Clamp
// throw, as its upper bound becomes -1.
static double Percentile(List<double> values, double share)
{
    var sorted = values.Order().ToArray();
    return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}

static async Task<long> CountSqlite(string folder)
{
    await using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, "adserver.db")}");
    await connection.OpenAsync();
    await using var command = connection.CreateCommand();
    command.CommandText = "SELECT COUNT(*) FROM ad_events WHERE kind = 'display'";
    // COUNT(*) yields one row with a 64-bit integer, so the result is not null and unboxes to
    // long.
    return (long)(await command.ExecuteScalarAsync())!;
}

static async Task<long> CountPostgres(string connectionString)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand("SELECT COUNT(*) FROM ad_events WHERE kind = 'display'", connection);
    return (long)(await command.ExecuteScalarAsync())!;
}

// Opens no transaction, because PostgreSQL rejects CREATE DATABASE and DROP DATABASE inside one.
static async Task ExecutePostgres(string connectionString, string sql)
{
    await using var connection = new NpgsqlConnection(connectionString);
    await connection.OpenAsync();
    await using var command = new NpgsqlCommand(sql, connection);
    await command.ExecuteNonQueryAsync();
}

/// <summary>A bare Kestrel endpoint: the same routes answering the same bytes, storing nothing.</summary>
internal sealed class BareEndpoint : IAsyncDisposable
{
    /// <summary>
    /// A literal, unlike the queue answer taken from the running server, so it has to be kept equal
    /// to the server's event answer by hand.
    /// </summary>
    private static readonly byte[] Recorded = """{"status":"recorded"}"""u8.ToArray();
    private readonly WebApplication app;

    private BareEndpoint(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        Queue = new Uri(baseAddress, "api/queue");
        Event = new Uri(baseAddress, "api/event");
    }

    public Uri Queue { get; }

    public Uri Event { get; }

    public static async Task<BareEndpoint> StartAsync(byte[] queueAnswer)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port. The real one is known after StartAsync, which
        // is why Urls is read below that call.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.MapPost("/api/queue", context => Answer(context, queueAnswer));
        app.MapPost("/api/event", context => Answer(context, Recorded));
        await app.StartAsync();
        var address = app.Urls.First();
        return new BareEndpoint(app, new Uri(address.EndsWith('/') ? address : address + "/"));
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    private static async Task Answer(HttpContext context, byte[] body)
    {
        // Read the request as the server does, then answer the same bytes.
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer);
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json";
        // A declared length avoids chunked encoding; Kestrel reports an error if the bytes written
        // do not match it.
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body);
    }
}

/// <summary>
/// Holds either a reading since process start or a difference of two. The default value is all
/// zeros, so sums can start from it. A collection of a higher generation also counts in the lower
/// ones: 10/3/1 means 10 collections in total, not 14.
/// </summary>
internal readonly record struct GcMark(int Gen0, int Gen1, int Gen2, TimeSpan Pause, long Bytes)
{
    public static GcMark Take() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration(), GC.GetTotalAllocatedBytes());

    public static GcMark operator -(GcMark a, GcMark b) => new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.Pause - b.Pause, a.Bytes - b.Bytes);

    public static GcMark operator +(GcMark a, GcMark b) => new(a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2, a.Pause + b.Pause, a.Bytes + b.Bytes);

    public override string ToString() => $"{Gen0}/{Gen1}/{Gen2} collections, {Pause.TotalMilliseconds:0} ms paused, {Bytes / 1048576.0:0} MiB allocated";
}

/// <summary>
/// Sums sampled allocations by type name between Start and Stop, on whichever threads the events
/// arrive.
/// </summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    private readonly Dictionary<string, long> bytes = [];
    /// <summary>
    /// Volatile because it is set by the measuring code and read without the lock in
    /// OnEventWritten.
    /// </summary>
    private volatile bool on;

    public void Start() => on = true;

    public void Stop() => on = false;

    public void Report(string storage)
    {
        lock (bytes)
        {
            foreach (var (type, size) in bytes.OrderByDescending(b => b.Value).Take(25))
            {
                Console.WriteLine($"{storage}: allocated {size / 1048576.0,8:0.0} MiB {type}");
            }

            // Cleared so that the next storage starts from zero; until then the totals add up over
            // the rounds.
            bytes.Clear();
        }
    }

    /// <summary>
    /// The base constructor already calls this for sources that exist, so the method must not
    /// depend on work done in a constructor body here.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (!on || e.EventName != "GCAllocationTick_V4" || e.Payload is null)
        {
            return;
        }

        // Fields are looked up by name, not position. The runtime raises this event after roughly
        // every 100 KB allocated and names the type allocated at that moment, so the totals are
        // estimates and small ones are rough.
        var type = e.Payload[e.PayloadNames!.IndexOf("TypeName")] as string ?? "?";
        var amount = Convert.ToInt64(e.Payload[e.PayloadNames!.IndexOf("AllocationAmount64")], CultureInfo.InvariantCulture);
        lock (bytes)
        {
            bytes[type] = bytes.GetValueOrDefault(type) + amount;
        }
    }
}
