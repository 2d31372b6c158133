/*
 * Feeds the queue connector failed, malformed, partly broken, huge and oversized answers and
 * checks its log lines and the availability of each ad unit. A test starts AdServerHost for faults
 * of the connection or status, or BodyServer for a body of its own, then builds a PromoStack on
 * that address and pumps it until the expected line or state appears. The assertions separate two
 * paths: a failed exchange is tried three times before the final error, while an answer that
 * arrives but cannot be used ends in the exception line. ClosedPort supplies an address where
 * nothing listens.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Halvern;
using Halvern.CrossPromo;
using Microsoft.AspNetCore.Http;
using Tidrel.AdServer;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Network;

/// <summary>
/// The ad server's queue answer under every fault the network and a broken server produce: the failure is logged as
/// the connector's contract says, the units stay without queues (or keep what arrived whole), and no frame waits for
/// the network.
/// </summary>
public sealed class QueueFaultTests
{
    /// <summary>
    /// Both constants are compared as the start of a log line, so details may follow them in the
    /// log without breaking the tests.
    /// </summary>
    private const string FinalError = "[zoda] Could not fetch queue data after 3 failed attempts.";
    private const string ExceptionError = "[zoda] Exception during communication with server.";

    /// <summary>
    /// The return code is the text expected in each retry warning: the status name when the server
    /// answered, "0" when no response came. Null marks the two cases where a response arrives and
    /// its body is at fault, for which no warnings are counted.
    /// </summary>
    [Theory]
    [InlineData("unreachable", "0", FinalError)]
    [InlineData("slow beyond the time-out", "0", FinalError)]
    [InlineData("404", "NotFound", FinalError)]
    [InlineData("500", "InternalServerError", FinalError)]
    [InlineData("dropped connection", "0", FinalError)]
    [InlineData("truncated body", null, ExceptionError)]
    [InlineData("not JSON", null, ExceptionError)]
    public async Task A_failed_queue_request_is_logged_and_leaves_every_unit_without_a_queue(string fault, string? returnCode, string finalLine)
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true });
        var address = server.BaseAddress;
        // A null client leaves the choice to the stack. The slow case brings its own, whose 1500
        // ms time-out ends every attempt before the server's 3 second delay is over.
        HttpClient? client = null;
        switch (fault)
        {
            case "unreachable": address = ClosedPort(); break;
            case "slow beyond the time-out":
                server.Faults.SetDelay(AdServerRoute.Queue, TimeSpan.FromSeconds(3));
                client = new HttpClient { Timeout = TimeSpan.FromMilliseconds(1500) };
                break;
            case "404": server.Faults.SetStatus(AdServerRoute.Queue, 404); break;
            case "500": server.Faults.SetStatus(AdServerRoute.Queue, 500); break;
            case "dropped connection": server.Faults.SetStatus(AdServerRoute.Queue, AdServerFaults.DropConnection); break;
            case "truncated body": server.Faults.QueueBody = QueueBodyFault.Truncated; break;
            case "not JSON": server.Faults.QueueBody = QueueBodyFault.Malformed; break;
        }

        using var stack = new PromoStack(address, client);
        Assert.True(stack.Pump(() => stack.Lines(Severity.Error).Any(l => l.StartsWith(finalLine, StringComparison.Ordinal))), $"no '{finalLine}'");
        // The extra frames give late effects, such as another warning or a logged exception, time
        // to appear before the counts below are taken.
        stack.PumpFor(0.2);

        if (returnCode is not null)
        {
            var warnings = stack.Lines(Severity.Warning, "[zoda] Could not fetch data from server");
            // One warning for each attempt: three attempts give three warnings as well as the
            // final error line.
            Assert.Equal(3, warnings.Count);
            Assert.All(warnings, w => Assert.Contains($"Http return code: {returnCode}.", w, StringComparison.Ordinal));
        }
        Assert.All(Enum.GetValues<AdUnit>(), unit => Assert.False(stack.Available(unit)));
        Assert.Null(stack.Service.GetAd(AdUnit.Interstitial));
        Assert.Empty(stack.Log.Exceptions);
        stack.AssertNoLongFrame();
    }

    /// <summary>
    /// All of these are well-formed JSON, so the failure has to come from converting the content,
    /// not from reading the text.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "wrong types", """{"app":"com.tidrel.game","ad_units":{"interstitial":[{"app_id":5,"assets":"none"}]}}""" },
        { "units not an object", """{"app":"com.tidrel.game","ad_units":["interstitial"]}""" },
        { "no units", """{"app":"com.tidrel.game"}""" },
        { "a null element", """{"app":"com.tidrel.game","ad_units":{"interstitial":[null]}}""" },
        { "an element without assets", """{"app":"com.tidrel.game","ad_units":{"interstitial":[{"app_id":"x","app_name":"X","click_url":"","impression_url":"","app_type":"video"}]}}""" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public async Task An_answer_of_the_wrong_shape_is_logged_as_an_exception_of_the_exchange(string fault, string body)
    {
        await using var server = await BodyServer.StartAsync(BodyServer.Json(body));
        using var stack = new PromoStack(server.BaseAddress);

        Assert.True(stack.Pump(() => stack.Lines(Severity.Error).Any(l => l.StartsWith(ExceptionError, StringComparison.Ordinal))), $"{fault}: no error line");
        // A single request shows that an unusable answer is not asked for again, unlike the
        // connection and status faults with their three attempts.
        Assert.Equal(1, server.Requests);
        Assert.False(stack.Available(AdUnit.Interstitial));
        Assert.Empty(stack.Log.Exceptions);
    }

    [Fact]
    public async Task Units_converted_before_a_broken_element_keep_their_queues()
    {
        // The banner element is complete and the interstitial one has no assets, so the conversion
        // fails after one unit is done. The error line must still appear, but the banner queue
        // stays.
        var body = """
            {"app":"com.tidrel.game","ad_units":{
             "banner":[{"app_id":"a","app_name":"A","click_url":"","impression_url":"","app_type":"image","assets":{"standard":"http://127.0.0.1:9/s.png","ipad":"http://127.0.0.1:9/i.png"}}],
             "interstitial":[{"app_id":"b","app_name":"B","click_url":"","impression_url":"","app_type":"video"}]}}
            """;
        await using var server = await BodyServer.StartAsync(BodyServer.Json(body));
        using var stack = new PromoStack(server.BaseAddress);

        Assert.True(stack.Pump(() => stack.Lines(Severity.Error).Any(l => l.StartsWith(ExceptionError, StringComparison.Ordinal))));
        Assert.True(stack.Available(AdUnit.Banner));
        Assert.False(stack.Available(AdUnit.Interstitial));
    }

    [Fact]
    public async Task Thousands_of_elements_fill_the_queues_without_a_long_frame()
    {
        const int perUnit = 3000;
        // In this raw string double braces insert a value and single braces are plain JSON. Each #
        // in the assets becomes the element's index, so element 7 of the banners gets s7.png and
        // i7.png, and no two elements of a unit share an address.
        string Elements(string assets) => "[" + string.Join(",", Enumerable.Range(0, perUnit).Select(i =>
            $$"""{"app_id":"com.promo.n{{i}}","app_name":"N{{i}}","click_url":"http://127.0.0.1:9/c/{{i}}","impression_url":"","app_type":"video","assets":{{assets.Replace("#", i.ToString(System.Globalization.CultureInfo.InvariantCulture))}}}""")) + "]";
        var body = "{\"app\":\"com.tidrel.game\",\"ad_units\":{"
                   + "\"banner\":" + Elements("""{"standard":"http://127.0.0.1:9/s#.png","ipad":"http://127.0.0.1:9/i#.png"}""")
                   + ",\"interstitial\":" + Elements("""{"html":"http://127.0.0.1:9/h#.html","video":"http://127.0.0.1:9/v#.gif"}""")
                   + ",\"rewarded\":" + Elements("""{"html":"http://127.0.0.1:9/h#.html","video":"http://127.0.0.1:9/r#.gif"}""")
                   + ",\"video\":" + Elements("""{"video":"http://127.0.0.1:9/q#.gif"}""") + "}}";
        await using var server = await BodyServer.StartAsync(BodyServer.Json(body));
        using var stack = new PromoStack(server.BaseAddress);

        Assert.True(stack.Pump(() => Enum.GetValues<AdUnit>().All(stack.Available)), "the queues were not filled");
        stack.PumpFor(0.5);
        // The media addresses lead nowhere: only the few ads fetched in advance, and a few more after the failures until
        // too many fail in a row, are tried (at most two files each: host page and media), not thousands.
        var downloads = stack.Lines(Severity.Error, "[CP] Could not download asset");
        const int adsTried = (1 + 2 + 1 + 1) + 4 * AdQueue.MaximumFailuresInARow;
        // The lower bound proves that downloads were attempted at all. The next check then
        // requires these failures to be the only error lines, so a parsing error cannot hide among
        // them.
        Assert.InRange(downloads.Count, 1, 2 * adsTried);
        Assert.Equal(downloads.Count, stack.Lines(Severity.Error).Count);
        Assert.Empty(stack.Log.Exceptions);
        stack.AssertNoLongFrame();
    }

    [Fact]
    public async Task A_body_of_50_megabytes_is_not_read_into_memory()
    {
        const int size = 50 * 1024 * 1024;
        // A sound answer padded to 50 MB, written from one small buffer so that the count below is the client's.
        await using var server = await BodyServer.StartAsync(async context =>
        {
            var head = Encoding.UTF8.GetBytes("{\"app\":\"com.tidrel.game\",\"padding\":\"");
            var tail = Encoding.UTF8.GetBytes("\",\"ad_units\":{\"interstitial\":[]}}");
            var chunk = Encoding.UTF8.GetBytes(new string('x', 64 * 1024));
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = size;
            await context.Response.Body.WriteAsync(head);
            // The padding fills the gap so that the body matches the announced length exactly.
            // Head and tail take 36 and 33 bytes, which leaves 52,428,731: 799 full chunks and a
            // last one of 65,467.
            long left = size - head.Length - tail.Length;
            while (left > 0)
            {
                int n = (int)Math.Min(chunk.Length, left);
                await context.Response.Body.WriteAsync(chunk.AsMemory(0, n));
                left -= n;
            }
            await context.Response.Body.WriteAsync(tail);
        });
        using var stack = new PromoStack(server.BaseAddress);
        long before = GC.GetTotalAllocatedBytes(precise: true);

        // Either outcome ends the wait, so a client that accepts the whole answer fails at the
        // memory or error checks below with a clearer message than a time-out.
        Assert.True(stack.Pump(() => stack.Log.Framework.All().Any(l => l.StartsWith("[zoda] Response for interstitials", StringComparison.Ordinal))
                                      || stack.Lines(Severity.Error, "[zoda]").Count > 0, 30), "the answer was neither used nor refused");
        stack.PumpFor(0.3);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        // The server wrote the answer (its own buffers count too); the client must stop reading it well before its end.
        Assert.True(allocated < size / 2, $"{allocated / (1024 * 1024)} MB were allocated while a 50 MB answer arrived");
        Assert.Contains(stack.Lines(Severity.Error), l => l.StartsWith("[zoda]", StringComparison.Ordinal));
        stack.AssertNoLongFrame();
    }

    private static Uri ClosedPort()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that number with
        // nobody listening, so a connection to it is refused at once unless another program takes
        // the port in between.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
