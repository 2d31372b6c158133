using System.Diagnostics;
using Halvern.Assets;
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
    private static readonly TimeSpan FrameBound = TimeSpan.FromMilliseconds(250);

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
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), assetsTimeoutMilliseconds: 400);
        var url = server.Addresses.Media("bubblefarm/promo.gif");

        var (ok, request) = Download(stack, url);
        Assert.False(ok);
        Assert.NotNull(request);
        Assert.Equal(status, request.StatusCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Empty(CacheFiles(stack));
        Assert.True(stack.LongestFrame < FrameBound, $"a frame took {stack.LongestFrame.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task A_body_cut_short_fails_the_download_and_leaves_nothing_in_the_cache()
    {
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
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"));
        long before = GC.GetTotalAllocatedBytes(precise: true);

        var (ok, request) = Download(stack, new Uri(server.BaseAddress, "media/big.mp4").ToString());
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(ok, request?.Error);
        Assert.Equal(size, new FileInfo(stack.Engine.Data(request!.DestinationPath)).Length);
        Assert.True(allocated < 16 * 1024 * 1024, $"{allocated / (1024 * 1024)} MB were allocated for a 50 MB download");
        Assert.True(stack.LongestFrame < FrameBound, $"a frame took {stack.LongestFrame.TotalMilliseconds:0} ms");
    }

    private static (bool Ok, IAssetFileDownloadRequest? Request) Download(PromoStack stack, string url)
    {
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
        return Directory.Exists(temp) ? Directory.EnumerateFiles(temp, "*", SearchOption.AllDirectories).ToList() : [];
    }
}
