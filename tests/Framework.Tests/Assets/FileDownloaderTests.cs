/*
 * Exercises FileDownloader and NetClient end to end against a loopback HTTP server, checking
 * status codes, headers, files on disk and the thread that events arrive on. xUnit builds a new
 * instance, and so a new AssetsFixture, for each test case, which keeps routes and folders from
 * leaking between cases. A test maps a route on the fixture's server, starts a download into the
 * "downloads" folder, then steps engine frames until IsDone holds. The NetClient test awaits its
 * responses directly and steps no frames.
 */
using System.Net;
using System.Text;
using Halvern.Net;
using Halvern.Tests.Assets.Support;
using Halvern.Utility;

namespace Halvern.Tests.Assets;

public sealed class FileDownloaderTests : IDisposable
{
    private readonly AssetsFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    private string Target(string name) => Path.Combine(fixture.DataPath, "downloads", name);

    /// <summary>
    /// Returns the instance it was given, so a test can construct, run and keep a downloader in one
    /// expression. Success is not checked here: a failed download also ends with IsDone, and the
    /// callers inspect the outcome.
    /// </summary>
    private FileDownloader Run(FileDownloader downloader)
    {
        downloader.Start();
        Assert.True(fixture.PumpUntil(() => downloader.IsDone));
        return downloader;
    }

    [Fact]
    public void A_download_reports_whole_percent_progress_and_headers_on_the_main_thread()
    {
        // 256 KiB sent in 8 KiB chunks makes 32 pieces, enough for progress to pass through
        // intermediate values. The fixed seed gives the same bytes on every run.
        var body = new byte[256 * 1024];
        new Random(3).NextBytes(body);
        fixture.Server.MapFile("/f.bin", body, "application/x-test", chunk: 8 * 1024, headers: new Dictionary<string, string> { ["X-Build"] = "42" });
        var downloader = new FileDownloader(fixture.Server.Url("/f.bin"), Target("f.bin"), 10_000);
        var progress = new List<float>();
        var threads = new List<bool>();
        downloader.ProgressChanged += p =>
        {
            progress.Add(p);
            threads.Add(ThreadUtility.IsMainThread);
        };
        downloader.Succeeded += _ => threads.Add(ThreadUtility.IsMainThread);

        Run(downloader);

        Assert.True(downloader.IsSuccessful, downloader.Error);
        Assert.Equal(FileDownloaderStatusCode.Success, downloader.StatusCode);
        Assert.Equal(200, downloader.HttpStatusCode);
        Assert.Equal(body, File.ReadAllBytes(Target("f.bin")));
        // The route sends "X-Build" and the lookup uses "x-build", so this also requires header
        // names to match without regard to case.
        Assert.Equal("42", downloader.GetResponseHeader("x-build"));
        Assert.Equal("application/x-test", downloader.GetResponseHeader("Content-Type"));
        Assert.All(threads, Assert.True);
        Assert.Equal(1f, progress[^1]);
        // Comparing the list with its sorted copy proves that progress never goes backwards; equal
        // neighbours would still pass.
        Assert.Equal(progress.Order(), progress);
        // Each value times 100 must be a whole number to three decimals: 0.37 gives 37 and passes,
        // while 0.375 gives 37.5, which rounds to 38 and fails.
        Assert.All(progress, p => Assert.Equal(Math.Round(p * 100), p * 100, 3));
        // The finished file must be the only one in the folder, so a partial or temporary file
        // left beside it fails the test.
        Assert.Equal(["f.bin"], Directory.GetFiles(Path.GetDirectoryName(Target("f.bin"))!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_main_loop_sleeping_between_frames_is_woken_by_each_finished_transfer()
    {
        fixture.Server.MapFile("/a.bin", new byte[64 * 1024], null, chunk: 4 * 1024);
        fixture.Server.MapFile("/b.bin", [1, 2, 3], null);
        var downloads = new[]
        {
            new FileDownloader(fixture.Server.Url("/a.bin"), Target("a.bin"), 10_000),
            new FileDownloader(fixture.Server.Url("/b.bin"), Target("b.bin"), 10_000),
        };
        // The first call uses up any notification still pending from setup, and the second
        // confirms that none is left. Without this, a stale signal could satisfy a wait in the
        // loop below and hide a lost wake-up.
        MainThreadDispatch.WaitForNotification(0);
        Assert.False(MainThreadDispatch.WaitForNotification(0));

        foreach (var download in downloads) download.Start();
        var frames = 0;
        while (true)
        {
            fixture.Host.Step();
            // Completion is tested after the step and before the wait, because once the last
            // transfer is done no further notification has to come, and the wait could run its
            // full 30 seconds.
            if (downloads.All(d => d.IsDone)) break;
            // A lost wake-up would leave the loop asleep with a finished transfer queued.
            Assert.True(MainThreadDispatch.WaitForNotification(30_000), "no notification arrived");
            // Bounds the loop in case notifications keep arriving but the downloads never finish.
            Assert.True(++frames < 1_000);
        }
        Assert.All(downloads, d => Assert.True(d.IsSuccessful, d.Error));
    }

    [Fact]
    public void An_existing_destination_is_kept_unless_overwriting_is_on()
    {
        fixture.Server.MapFile("/f.bin", [9, 9], null);
        Directory.CreateDirectory(Path.GetDirectoryName(Target("f.bin"))!);
        File.WriteAllBytes(Target("f.bin"), [1]);

        var refused = Run(new FileDownloader(fixture.Server.Url("/f.bin"), Target("f.bin"), 10_000));
        Assert.Equal(FileDownloaderStatusCode.DestinationExists, refused.StatusCode);
        Assert.Equal($"Destination target file ({Target("f.bin")}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.", refused.Error);
        // The one-byte file written above differs from the served [9, 9], so its content shows
        // which of the two survived.
        Assert.Equal([1], File.ReadAllBytes(Target("f.bin")));

        var replaced = Run(new FileDownloader(fixture.Server.Url("/f.bin"), Target("f.bin"), 10_000) { OverwriteIfExists = true });
        Assert.True(replaced.IsSuccessful);
        Assert.Equal([9, 9], File.ReadAllBytes(Target("f.bin")));
    }

    [Fact]
    public void A_cancelled_transfer_fails_with_401_and_leaves_no_file()
    {
        var release = new TaskCompletionSource();
        fixture.Server.MapHeld("/held.bin", new byte[200_000], null, release.Task);
        var downloader = new FileDownloader(fixture.Server.Url("/held.bin"), Target("held.bin"), 10_000);
        downloader.Start();
        // Waiting for progress above zero makes the cancellation hit a transfer that is already
        // receiving data, not one that has yet to begin.
        Assert.True(fixture.PumpUntil(() => downloader.Progress > 0f));

        downloader.Cancel();
        Assert.True(fixture.PumpUntil(() => downloader.IsDone));
        // Released only after the downloader is done, so the end of the transfer comes from Cancel
        // and not from the body completing.
        release.SetResult();

        Assert.Equal(FileDownloaderStatusCode.Cancelled, downloader.StatusCode);
        Assert.Equal("Request has been cancelled.", downloader.Error);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Target("held.bin"))!));
    }

    /// <summary>
    /// The cases sit on the edges of the mapping: 599 still counts as a server error, while 600
    /// falls back to BadRequest like the 4xx codes.
    /// </summary>
    [Theory]
    [InlineData(418, FileDownloaderStatusCode.BadRequest)]
    [InlineData(404, FileDownloaderStatusCode.BadRequest)]
    [InlineData(599, FileDownloaderStatusCode.ServerError)]
    [InlineData(600, FileDownloaderStatusCode.BadRequest)]
    public void Server_statuses_map_to_downloader_codes(int httpStatus, int expected)
    {
        fixture.Server.MapStatus("/s", httpStatus);
        var downloader = Run(new FileDownloader(fixture.Server.Url("/s"), Target("s"), 10_000));
        Assert.Equal(expected, downloader.StatusCode);
        Assert.Equal(httpStatus, downloader.HttpStatusCode);
        Assert.False(File.Exists(Target("s")));
    }

    [Fact]
    public void An_unreachable_server_fails_with_400()
    {
        // Port 0 lets the system pick a free port. The number has to be read while the listener
        // runs; after Stop nothing listens there, so the connection attempt fails.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var downloader = Run(new FileDownloader($"http://127.0.0.1:{closedPort}/x", Target("x"), 10_000));
        Assert.Equal(FileDownloaderStatusCode.BadRequest, downloader.StatusCode);
        // No HTTP response ever arrived, so the status stays 0 while StatusCode still reports the
        // failure.
        Assert.Equal(0, downloader.HttpStatusCode);
        Assert.NotEmpty(downloader.Error);
    }

    [Fact]
    public async Task Requests_return_the_body_status_and_headers_and_cap_the_body_size()
    {
        fixture.Server.Map("/echo", async context =>
        {
            using var reader = new StreamReader(context.Request.InputStream);
            var text = await reader.ReadToEndAsync();
            // Joining method, content type and body into one reply lets a single comparison check
            // all three as the server saw them.
            var reply = Encoding.UTF8.GetBytes(context.Request.HttpMethod + ":" + context.Request.ContentType + ":" + text);
            context.Response.AddHeader("X-Echo", "yes");
            await context.Response.OutputStream.WriteAsync(reply);
            context.Response.Close();
        });
        fixture.Server.MapFile("/big", new byte[5000], null);
        fixture.Server.MapStatus("/missing", 404);

        var echo = await NetClient.SendAsync(NetRequest.Post(fixture.Server.Url("/echo"), "{\"a\":1}"));
        Assert.True(echo.IsSuccess, echo.Error);
        Assert.Equal("POST:application/json:{\"a\":1}", echo.Text);
        Assert.Equal("yes", echo.GetHeader("X-Echo"));

        // The 5000-byte body exceeds the 4096 limit, and the result must be a failure with no
        // bytes at all, not a body cut off at 4096.
        var big = await NetClient.SendAsync(new NetRequest("GET", fixture.Server.Url("/big")) { MaxResponseBytes = 4096 });
        Assert.False(big.IsSuccess);
        Assert.Equal("The response is larger than 4096 bytes.", big.Error);
        Assert.Empty(big.Bytes);

        var missing = await NetClient.SendAsync(NetRequest.Get(fixture.Server.Url("/missing")));
        Assert.Equal((FileDownloaderStatusCode.BadRequest, 404), (missing.StatusCode, missing.HttpStatusCode));
    }
}
