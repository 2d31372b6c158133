/*
 * Runs asset downloads against a local server that answers badly, breaks off or sends files around
 * the size limit, then checks the finished request and what is left on disk. Each test starts its
 * server, builds a PromoStack and calls Download, which pumps the stack until one of the two
 * callbacks has reported. After a failure CacheFiles shows whether anything remained, while the
 * successful cases measure the kept file. The server runs in the test process, so counts of
 * allocated memory include its work too.
 */
using System.Diagnostics;
using Halvern;
using Halvern.Assets;
using Halvern.Assets.Config;
using Microsoft.AspNetCore.Http;
using Tidrel.AdServer;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Network;

/// <summary>
/// Downloads of promo media into the cache under network faults: the request fails with the mapped status and the
/// downloader's text, nothing partial stays in the cache, and no frame waits for the transfer.
/// </summary>
public sealed class MediaFaultTests
{
    /// <summary>
    /// Each row pairs a fault with the status the request must end in. A dropped connection shares
    /// its status with a 404, while running out of time gives the unknown error that the size limit
    /// also gives.
    /// </summary>
    [Theory]
    [InlineData("404", AssetsRequestStatusCode.BadWebRequest)]
    [InlineData("503", AssetsRequestStatusCode.ServerError)]
    [InlineData("dropped connection", AssetsRequestStatusCode.BadWebRequest)]
    [InlineData("slow beyond the time-out", AssetsRequestStatusCode.UnknownError)]
    public async Task A_failed_media_download_fails_its_request_and_leaves_nothing_in_the_cache(string fault, int status)
    {
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Port = 0, EnableFaults = true });
        switch (fault)
        {
            case "404": server.Faults.SetStatus(AdServerRoute.Media, 404); break;
            case "503": server.Faults.SetStatus(AdServerRoute.Media, 503); break;
            case "dropped connection": server.Faults.SetStatus(AdServerRoute.Media, AdServerFaults.DropConnection); break;
            case "slow beyond the time-out": server.Faults.SetDelay(AdServerRoute.Media, TimeSpan.FromSeconds(3)); break;
        }
        // The time-out of 1500 ms is half the server's 3 second delay, so the slow case fails on
        // the client's side well within the 20 that Download waits. The address given here is not
        // the media server's: the media address comes from the server started above.
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), assetsTimeoutMilliseconds: 1500);
        var url = server.Addresses.Media("bubblefarm/promo.gif");

        var (ok, request) = Download(stack, url);
        Assert.False(ok);
        Assert.NotNull(request);
        Assert.Equal(status, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(CacheFiles(stack));
        stack.AssertNoLongFrame();
    }

    [Fact]
    public async Task A_body_cut_short_fails_the_download_and_leaves_nothing_in_the_cache()
    {
        // The response promises 100,000 bytes and delivers 1,000. The flush sends the headers and
        // the first part before the abort, so the client has a transfer under way when it breaks;
        // without it the abort could look like a connection dropped before any answer.
        await using var server = await BodyServer.StartAsync(async context =>
        {
            context.Response.ContentType = "image/gif";
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"));

        var (ok, request) = Download(stack, new Uri(server.BaseAddress, "media/promo.gif").ToString());
        Assert.False(ok);
        Assert.NotNull(request);
        Assert.Empty(CacheFiles(stack));
    }

    [Theory]
    [InlineData("announced", 1_000_000)]
    [InlineData("not announced", 1_000_000)]
    [InlineData("announced", 20 * 1024 * 1024 + 1)]
    [InlineData("not announced", 20 * 1024 * 1024 + 1)]
    public async Task A_file_above_the_limit_fails_is_removed_and_is_logged_once(string length, int size)
    {
        await using var server = await BodyServer.StartAsync(async context =>
        {
            var chunk = new byte[64 * 1024];
            context.Response.ContentType = "video/mp4";
            if (length == "announced") context.Response.ContentLength = size;
            // The last write is cut to what is left. For 1,000,000 bytes that is 15 full chunks of
            // 65,536 and one of 16,960, after which left is negative and the loop ends.
            for (int left = size; left > 0; left -= chunk.Length) await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, left)));
        });
        // The small case has its own limit in the configuration; the large one meets the default.
        long? limit = size < AssetsConfigNode.DefaultMaximumDownloadBytes ? 100_000 : null;
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), maximumDownloadBytes: limit);

        var url = new Uri(server.BaseAddress, "media/huge.mp4").ToString();
        var (ok, request) = Download(stack, url);

        Assert.False(ok);
        Assert.NotNull(request);
        Assert.Equal(AssetsRequestStatusCode.UnknownError, request.StatusCode);
        // A null limit means the configuration was left alone, so the default must be the number
        // named in the error text. The digits are compared in the invariant culture, without
        // separators.
        var expected = limit ?? AssetsConfigNode.DefaultMaximumDownloadBytes;
        Assert.Contains(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error, StringComparison.Ordinal);
        Assert.Empty(CacheFiles(stack));
        var lines = stack.Lines(Severity.Warning).Where(l => l.Contains("larger than the limit", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Contains(url, lines[0], StringComparison.Ordinal);
        // Stopped at the limit, not after the whole body; an announced length too large is refused before any byte.
        var read = ((AssetFileDownloadRequest)request).Downloader.BytesReceived;
        // With an announced length the range is 0 to 0. Otherwise the size shows only while
        // reading, and the count may reach the limit itself but not pass it.
        Assert.InRange(read, 0, length == "announced" ? 0 : expected);
    }

    [Fact]
    public async Task A_file_of_exactly_the_limit_is_kept()
    {
        const int size = 100_000;
        // No length is announced here, so the limit has to be judged by the bytes that arrive. At
        // exactly 100,000 the file must be kept: the limit is the largest size allowed, not the
        // first one refused.
        await using var server = await BodyServer.StartAsync(async context =>
        {
            context.Response.ContentType = "image/gif";
            await context.Response.Body.WriteAsync(new byte[size]);
        });
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), maximumDownloadBytes: size);

        var (ok, request) = Download(stack, new Uri(server.BaseAddress, "media/clip.gif").ToString());

        Assert.True(ok, request?.Error);
        Assert.Equal(size, new FileInfo(stack.Engine.Data(request!.DestinationPath)).Length);
    }

    [Fact]
    public async Task A_media_file_of_50_megabytes_goes_to_the_disk_without_passing_through_memory()
    {
        const int size = 50 * 1024 * 1024;
        await using var server = await BodyServer.StartAsync(async context =>
        {
            var chunk = new byte[64 * 1024];
            context.Response.ContentType = "video/mp4";
            context.Response.ContentLength = size;
            for (int left = size; left > 0; left -= chunk.Length) await context.Response.Body.WriteAsync(chunk.AsMemory(0, Math.Min(chunk.Length, left)));
        });
        // Above the default limit: this configuration allows it.
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), maximumDownloadBytes: 64 * 1024 * 1024);
        // This counter grows for the whole process and does not drop after a collection, so
        // buffers that are freed during the transfer still count. It is read after the stack is
        // built to keep the set-up out of the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var (ok, request) = Download(stack, new Uri(server.BaseAddress, "media/big.mp4").ToString());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(ok, request?.Error);
        Assert.Equal(size, new FileInfo(stack.Engine.Data(request!.DestinationPath)).Length);
        // A copy of the body in memory would cost at least 50 MB, so 16 MB leaves room for the
        // buffers of client and server and still reveals one.
        Assert.True(allocated < 16 * 1024 * 1024, $"{allocated / (1024 * 1024)} MB were allocated for a 50 MB download");
        stack.AssertNoLongFrame();
    }

    private static (bool Ok, IAssetFileDownloadRequest? Request) Download(PromoStack stack, string url)
    {
        // Null stands for "not finished yet". Either callback sets the flag and the request
        // together, so once the pump ends the two belong to the same outcome, and a download that
        // reports nothing fails here instead of hanging the test.
        bool? ok = null;
        IAssetFileDownloadRequest? result = null;
        stack.Assets.DownloadTemporaryResource(url, 1, null, r => (ok, result) = (true, r), r => (ok, result) = (false, r));
        Assert.True(stack.Pump(() => ok is not null, 20), "the download never finished");
        return (ok!.Value, result);
    }

    /// <summary>Every file below the cache's temporary area (partial transfers included).</summary>
    private static List<string> CacheFiles(PromoStack stack)
    {
        var temp = stack.Engine.Data(AssetsUtility.TemporaryFilesRelativePath);
        // A temporary directory that was not created counts as an empty cache, since enumerating a
        // missing one would throw.
        return Directory.Exists(temp) ? Directory.EnumerateFiles(temp, "*", SearchOption.AllDirectories).ToList() : [];
    }
}
