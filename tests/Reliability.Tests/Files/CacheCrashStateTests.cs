using System.Text;
using Halvern.Assets;
using Microsoft.AspNetCore.Http;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// The cache as a kill leaves it at each step of finishing a download (the transfer's partial file, the renamed file
/// without its record, the record of the new version beside the file of the old one): the next use delivers the old
/// or the new file with its own version, never the old content under the new version.
/// </summary>
public sealed class CacheCrashStateTests : IAsyncLifetime
{
    private BodyServer server = null!;
    private string content = "new content";

    public async Task InitializeAsync() => server = await BodyServer.StartAsync(context =>
    {
        context.Response.ContentType = "image/png";
        return context.Response.WriteAsync(content);
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string Url => new Uri(server.BaseAddress, "media/promo.png").ToString();

    private static (bool Ok, IAssetFileDownloadRequest? Request) Download(PromoStack stack, string url, uint version)
    {
        bool? ok = null;
        IAssetFileDownloadRequest? result = null;
        stack.Assets.DownloadTemporaryResource(url, version, null, r => (ok, result) = (true, r), r => (ok, result) = (false, r));
        Assert.True(stack.Pump(() => ok is not null), "the download never finished");
        return (ok!.Value, result);
    }

    [Fact]
    public void A_partial_transfer_left_by_a_kill_is_removed_at_the_next_start()
    {
        string? partial = null;
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"), beforeStart: engine =>
        {
            var baseName = AssetsUtility.GetTemporaryBaseName(Url);
            partial = engine.Data(Path.Combine(Path.GetDirectoryName(baseName)!, "." + Path.GetFileName(baseName) + ".1a2b3c4d" + Halvern.Net.FileDownloader.PartialFileExtension));
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            File.WriteAllText(partial, "half a fi");
        });

        Assert.False(File.Exists(partial));
        var (ok, request) = Download(stack, Url, 1);
        Assert.True(ok);
        Assert.Equal("new content", File.ReadAllText(stack.Engine.Data(request!.DestinationPath)));
    }

    [Fact]
    public void A_file_renamed_before_its_record_was_written_is_downloaded_again()
    {
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"));
        var baseName = AssetsUtility.GetTemporaryBaseName(Url);
        Directory.CreateDirectory(Path.GetDirectoryName(stack.Engine.Data(baseName))!);
        File.WriteAllText(stack.Engine.Data(baseName), "complete, but no record");

        var (ok, request) = Download(stack, Url, 1);
        Assert.True(ok, request?.Error);
        Assert.Equal(1, server.Requests);
        Assert.Equal("new content", File.ReadAllText(stack.Engine.Data(request!.DestinationPath)));
        Assert.Equal(1u, Cache.TryLoadFileMeta(baseName + Cache.MetaExtension)!.fileVersion);
    }

    [Fact]
    public void The_record_of_a_new_version_beside_the_file_of_the_old_one_does_not_pass_the_old_file_off_as_new()
    {
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"));
        content = "version 1";
        var (ok, first) = Download(stack, Url, 1);
        Assert.True(ok);
        var baseName = AssetsUtility.GetTemporaryBaseName(Url);
        Assert.EndsWith(baseName + ".png", first!.DestinationPath, StringComparison.Ordinal);

        // Version 2 arrives: its file is complete at the base name and its record is written; the kill comes before
        // the file replaces the older copy at the name with the extension.
        File.WriteAllText(stack.Engine.Data(baseName), "version 2");
        Cache.SaveFileMeta(new AssetMetadata(2, "image/png", ".png"), baseName + Cache.MetaExtension);

        content = "version 2";
        var (again, second) = Download(stack, Url, 2);
        Assert.True(again, second?.Error);
        Assert.Equal("version 2", File.ReadAllText(stack.Engine.Data(second!.DestinationPath), Encoding.UTF8));
    }
}
