/*
 * Drives the asset service from request to delivered file, texture or bundle, against a local test
 * server and a temporary cache folder. A test maps server responses or places cache files, starts
 * the service with a configuration, issues a request and pumps host frames until it finishes.
 * Start-up also cleans the cache, so files meant to be found or removed by it must be written
 * before the service starts. Results are judged by the request's status, the callbacks, the exact
 * list of files on disk and the number of hits on the server, which shows whether the cache was
 * used.
 */
using System.Text;
using Halvern.Assets;
using Halvern.Assets.Config;
using Halvern.Tests.Assets.Support;
using Tidrel.Engine;

namespace Halvern.Tests.Assets;

public sealed class AssetsServiceTests : IDisposable
{
    private readonly AssetsFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The seed is fixed, so the same size gives the same bytes on each run.
    /// </summary>
    private static byte[] Body(int size, int seed = 7)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private string WriteBundle(string bundleName, params (string Name, string Text)[] entries)
    {
        // Writes the bundle beside the data folder under a random file name, so it does not turn
        // up among the cached files. The name stored inside the bundle is separate from the file
        // name, and it is the one that matters once the bundle is loaded.
        var path = Path.Combine(fixture.DataPath, "..", Guid.NewGuid().ToString("N") + ".bundle");
        AssetBundle.Write(path, bundleName, entries.Select(e => new KeyValuePair<string, byte[]>(e.Name, Encoding.UTF8.GetBytes(e.Text))));
        return path;
    }

    // ---- Temporary resources ----

    [Fact]
    public void A_newer_typed_download_replaces_an_older_copy_without_extension()
    {
        // This content type has no entry in the extension table, so the first copy is stored at
        // the bare base name.
        fixture.Server.MapFile("/media/promo", Body(1_000), "application/octet-stream");
        var service = fixture.Start(fixture.Config());
        var url = fixture.Server.Url("/media/promo");
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        IAssetFileDownloadRequest? first = null;
        service.DownloadTemporaryResource(url, 1, null, r => first = r, _ => Assert.Fail("download failed"));
        Assert.True(fixture.PumpUntil(() => first is not null));
        Assert.Equal([baseName, baseName + ".meta"], fixture.PersistentFiles());

        var png = Body(2_000);
        fixture.Server.MapFile("/media/promo", png, "image/png");
        IAssetFileDownloadRequest? second = null;
        // Version 2 is newer than the cached 1, which forces a transfer. The address is unchanged,
        // so the base name and the record path are the same as before, but the content now goes to
        // ".png".
        service.DownloadTemporaryResource(url, 2, null, r => second = r, _ => Assert.Fail("download failed"));
        Assert.True(fixture.PumpUntil(() => second is not null));

        Assert.Equal(fixture.Persistent(baseName + ".png"), second!.DestinationPath);
        Assert.Equal(png, File.ReadAllBytes(second.DestinationPath));
        // The copy without an extension has to be gone. Both copies share one record, and it can
        // describe just one of them.
        Assert.Equal([baseName + ".meta", baseName + ".png"], fixture.PersistentFiles());
        Assert.Equal("{\"fileVersion\":2,\"mimeType\":\"image/png\",\"fileExtension\":\".png\",\"fileSize\":2000,\"fileHash\":\"" + Md5(png) + "\"}", File.ReadAllText(fixture.Persistent(baseName + ".meta")));
    }

    [Fact]
    public void A_temporary_mp4_is_delivered_through_its_metadata_and_then_served_from_the_cache_synchronously()
    {
        var body = Body(300_000);
        fixture.Server.MapFile("/media/promo.mp4", body, "video/mp4");
        var service = fixture.Start(fixture.Config());
        var url = fixture.Server.Url("/media/promo.mp4");
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        var progress = new List<float>();
        IAssetFileDownloadRequest? delivered = null;

        service.DownloadTemporaryResource(url, 2, progress.Add, r => delivered = r, _ => Assert.Fail("download failed"));
        Assert.True(fixture.PumpUntil(() => delivered is not null));

        Assert.True(delivered!.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.Success, delivered.StatusCode);
        Assert.Equal(fixture.Persistent(baseName + ".mp4"), delivered.DestinationPath);
        Assert.Equal(baseName + ".mp4", delivered.DownloadedFileLocation);
        Assert.Equal(body, File.ReadAllBytes(delivered.DestinationPath));
        Assert.Equal([baseName + ".meta", baseName + ".mp4"], fixture.PersistentFiles());
        // The content is stored under ".mp4", so the bare base name does not exist and the file
        // has to be found through its record.
        Assert.False(Cache.ContainsFile(baseName));
        Assert.Equal("{\"fileVersion\":2,\"mimeType\":\"video/mp4\",\"fileExtension\":\".mp4\",\"fileSize\":300000,\"fileHash\":\"" + Md5(body) + "\"}", File.ReadAllText(fixture.Persistent(baseName + ".meta")));
        Assert.True(progress.Count >= 1 && progress[^1] == 1f);
        // Sorting the reported values must change nothing, which means that progress does not go
        // backwards.
        Assert.Equal(progress.Order(), progress);

        IAssetFileDownloadRequest? second = null;
        float secondProgress = 0;
        service.DownloadTemporaryResource(url, 2, p => secondProgress = p, r => second = r, _ => Assert.Fail("cached copy failed"));
        // No frames are pumped here: with a current copy in the cache, the callbacks run before
        // the call returns.
        Assert.NotNull(second);
        Assert.Equal(1f, secondProgress);
        Assert.Equal(fixture.Persistent(baseName + ".mp4"), second!.DestinationPath);
        // The downloaded location is set by a transfer and stays null for a cached copy, while the
        // destination path is filled in both cases.
        Assert.Null(second.DownloadedFileLocation);
        Assert.Equal(1, fixture.Server.HitsOf("/media/promo.mp4"));
        Assert.True(service.IsTemporaryResourceUpToDate(url, 2));
        Assert.False(service.IsTemporaryResourceUpToDate(url, 3));
        Assert.Equal(fixture.Persistent(baseName + ".mp4"), service.GetCachedTemporaryResourcePath(url));

        service.DeleteTemporaryResource(url);
        Assert.Empty(fixture.PersistentFiles());
        Assert.Null(service.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void A_cached_temporary_texture_finishes_synchronously()
    {
        fixture.Server.MapFile("/img/banner.png", AssetsFixture.Png, "image/png");
        var service = fixture.Start(fixture.Config());
        var url = fixture.Server.Url("/img/banner.png");

        var first = service.LoadTemporaryTexture(url, 1);
        // Nothing is cached yet, so the request is still open when the call returns. The second
        // call below finds the file and is done on return, with its callback already run once.
        Assert.False(first.IsDone);
        Assert.Equal(AssetRequestState.Downloading, first.State);
        Assert.True(fixture.PumpUntil(() => first.IsDone));
        Assert.True(first.IsSuccessful, first.Error);
        Assert.NotNull(first.LoadedTexture);
        Assert.EndsWith(".png", first.FileDownloadRequest!.DestinationPath);

        int ended = 0;
        var second = service.LoadTemporaryTexture(url, 1, _ => ended++);
        Assert.True(second.IsDone);
        Assert.True(second.IsSuccessful);
        Assert.Equal(1, ended);
        Assert.Equal(1, fixture.Server.HitsOf("/img/banner.png"));
    }

    [Fact]
    public void Bytes_that_are_no_image_finish_the_texture_request_with_200()
    {
        fixture.Server.MapFile("/img/broken.png", Encoding.UTF8.GetBytes("not an image"), "image/png");
        var service = fixture.Start(fixture.Config());

        var request = service.LoadTemporaryTexture(fixture.Server.Url("/img/broken.png"), 1);
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.False(request.IsSuccessful);
        // The transfer itself worked and the decoding failed, so the status tells a load failure
        // apart from the server errors.
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, request.StatusCode);
        Assert.Equal("Requested texture cannot be loaded. Make sure it is encoded as jpg or png.", request.Error);
        Assert.Null(request.LoadedTexture);
    }

    [Fact]
    public void An_empty_address_fails_at_once_without_a_request()
    {
        var service = fixture.Start(fixture.Config());
        bool failedCalled = false;
        // The callback receives null because no download request was ever created. The separate
        // flag proves that the callback ran, which the null alone could not show.
        IAssetFileDownloadRequest? given = null;
        float progress = 0;

        service.DownloadTemporaryResource("", 1, p => progress = p, _ => Assert.Fail("succeeded"), r =>
        {
            failedCalled = true;
            given = r;
        });

        Assert.True(failedCalled);
        Assert.Null(given);
        // Progress reaches 1 on failure too, so a progress display does not hang.
        Assert.Equal(1f, progress);
        Assert.Contains("Invalid url ``.", fixture.Log.Errors);
    }

    /// <summary>
    /// The 4xx codes map to the bad request status and the 5xx codes to the server error status.
    /// The original number survives in the error text.
    /// </summary>
    [Theory]
    [InlineData(404, AssetsRequestStatusCode.BadWebRequest)]
    [InlineData(403, AssetsRequestStatusCode.BadWebRequest)]
    [InlineData(503, AssetsRequestStatusCode.ServerError)]
    [InlineData(500, AssetsRequestStatusCode.ServerError)]
    public void Http_failures_finish_with_the_mapped_status_and_the_downloader_text(int httpStatus, int expected)
    {
        fixture.Server.MapStatus("/bundles/level.bundle", httpStatus);
        var service = fixture.Start(fixture.Config(AssetsFixture.Resource("level", "bundles/level.bundle")));

        var request = service.LoadBundle("level");
        // Checked before any frame runs: the variant is registered as downloading as soon as the
        // call returns, and is cleared again when the request ends.
        Assert.True(service.IsDownloadingResource("level"));
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.False(request.IsSuccessful);
        Assert.Equal(expected, request.StatusCode);
        Assert.Contains(httpStatus.ToString(), request.Error);
        // The outer request takes its error text unchanged from the file download beneath it.
        Assert.Equal(request.FileDownloadRequest!.Error, request.Error);
        Assert.Equal(AssetRequestState.Idle, request.State);
        Assert.Equal(1f, request.Progress);
        Assert.False(service.IsDownloadingResource("level"));
        Assert.Empty(fixture.PersistentFiles());
        Assert.Contains($"Asset request finished with an error: \"{request.Error}\".", fixture.Log.Errors);
    }

    [Fact]
    public void An_interrupted_transfer_leaves_no_partial_file_anywhere()
    {
        // The server announces 200,000 bytes and stops after 80,000. The connection fails without
        // an HTTP error code, so the status is the unknown error.
        fixture.Server.MapTruncated("/media/cut.mp4", length: 200_000, sent: 80_000, contentType: "video/mp4");
        var service = fixture.Start(fixture.Config());
        var url = fixture.Server.Url("/media/cut.mp4");
        IAssetFileDownloadRequest? failed = null;

        service.DownloadTemporaryResource(url, 1, null, _ => Assert.Fail("succeeded"), r => failed = r);
        Assert.True(fixture.PumpUntil(() => failed is not null));

        Assert.False(failed!.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.UnknownError, failed.StatusCode);
        Assert.NotEmpty(failed.Error);
        Assert.Empty(fixture.PersistentFiles());
        Assert.Null(service.GetCachedTemporaryResourcePath(url));
    }

    [Fact]
    public void A_transfer_slower_than_the_timeout_fails_and_leaves_nothing()
    {
        // Completed after the failure has arrived, so the held response cannot finish by itself
        // and the configured timeout is what ends the transfer.
        var never = new TaskCompletionSource();
        fixture.Server.MapHeld("/media/slow.bin", Body(100_000), null, never.Task);
        var config = fixture.Config();
        config.timeout = 300;
        var service = fixture.Start(config);
        IAssetFileDownloadRequest? failed = null;

        service.DownloadTemporaryResource(fixture.Server.Url("/media/slow.bin"), 1, null, _ => Assert.Fail("succeeded"), r => failed = r);
        Assert.True(fixture.PumpUntil(() => failed is not null));
        never.SetResult();

        Assert.Equal("Request timed out.", failed!.Error);
        Assert.Equal(AssetsRequestStatusCode.UnknownError, failed.StatusCode);
        Assert.Empty(fixture.PersistentFiles());
    }

    // ---- Named resources ----

    [Fact]
    public void A_second_load_of_a_downloading_variant_finishes_at_once_with_402_and_the_first_completes()
    {
        var bundle = File.ReadAllBytes(WriteBundle("level-hd", ("room.txt", "hd room")));
        // Holds the response open until the test releases it, which keeps the first request in the
        // middle of its download while the others are tried.
        var release = new TaskCompletionSource();
        fixture.Server.MapHeld("/bundles/level-hd.bundle", bundle, "application/octet-stream", release.Task);
        var resource = new AssetsResource
        {
            identifier = "level",
            variants =
            [
                new AssetsResourceVariant { identifier = "hd", serverRelativePath = "/bundles/level-hd.bundle", resourceName = "level-hd" },
                new AssetsResourceVariant { identifier = "sd", serverRelativePath = "/bundles/level-sd.bundle" },
            ],
        };
        var service = fixture.Start(fixture.Config(resource));
        // The defaults are added as sd, then hd, yet loading "level" without a variant picks hd,
        // because the order of the resource's variants decides.
        service.AddDefaultVariant("sd");
        service.AddDefaultVariant("hd");

        var progress = new List<float>();
        var first = service.LoadBundle("level", progressUpdated: r => progress.Add(r.Progress));
        // Waits until some bytes have arrived, so the second load meets a transfer that is really
        // under way.
        Assert.True(fixture.PumpUntil(() => first.Progress > 0f));
        Assert.Same(first, service.GetCurrentDownloadRequest("level", "hd"));

        var second = service.LoadBundle("level", "hd");
        // The refusal is immediate and needs no frames. It produces a finished request of its own
        // and must not disturb the first one, which is checked to be still running.
        Assert.True(second.IsDone);
        Assert.False(second.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, second.StatusCode);
        Assert.Equal(AssetsService.AlreadyDownloadingError, second.Error);
        Assert.False(first.IsDone);

        IAssetFileDownloadRequest? refused = null;
        // The download-only call shares the same guard and reports the refusal through its failure
        // callback.
        service.DownloadResource("level", "hd", null, _ => Assert.Fail("succeeded"), r => refused = r);
        Assert.Equal(AssetsRequestStatusCode.AlreadyDownloading, refused!.StatusCode);

        release.SetResult();
        Assert.True(fixture.PumpUntil(() => first.IsDone));
        Assert.True(first.IsSuccessful, first.Error);
        Assert.Equal("level-hd", first.Bundle!.name);
        Assert.Equal("hd room", first.Bundle.LoadAsset("room.txt")!.text);
        // Download progress first, then the bundle load's own progress, ending at 1.
        Assert.Contains(progress, p => p is > 0f and < 1f);
        Assert.Equal(1f, progress[^1]);
        Assert.False(service.IsDownloadingResource("level", "hd"));
        Assert.True(service.IsResourceUpToDate("level", "hd"));
        // A variant is cached at the resource identifier followed by the variant identifier. No
        // extension is added, since the content type is not a listed one.
        Assert.True(Cache.ContainsFile("AssetBundles/level/hd"));

        // Loaded already: served from memory without touching the disk or the server.
        var fromMemory = service.LoadBundle("level", "hd");
        // The variant's resourceName equals the name inside the bundle, which lets the service
        // recognise the bundle that is already loaded and finish at once.
        Assert.True(fromMemory.IsDone);
        Assert.Same(first.Bundle, fromMemory.Bundle);
        Assert.Equal(1, fixture.Server.HitsOf("/bundles/level-hd.bundle"));
    }

    [Fact]
    public void A_cached_bundle_loads_over_frames_with_progress_and_fails_cleanly_when_its_name_is_taken()
    {
        // Places the bundle in the cache together with a version 1 record, so the load needs no
        // server. The file alone, without the record, would not count as cached.
        fixture.WritePersistent("AssetBundles/level", File.ReadAllBytes(WriteBundle("shared-name", ("a", "1"), ("b", "2"), ("c", "3"))));
        Cache.CreateFileMeta("AssetBundles/level", 1, null, "");
        var service = fixture.Start(fixture.Config(AssetsFixture.Resource("level", "level.bundle")));

        var request = service.LoadBundle("level");
        // A cached bundle skips the download state but still loads over several frames, unlike a
        // cached texture, which is done on return.
        Assert.Equal(AssetRequestState.Loading, request.State);
        Assert.False(request.IsDone);
        Assert.True(fixture.PumpUntil(() => request.IsDone));
        Assert.True(request.IsSuccessful);
        Assert.Equal(0, fixture.Server.HitsOf("/level.bundle"));
        Assert.Contains("Loading resource \"level\" from local cache...", fixture.Log.Infos);

        // The variant names no bundle, so the file is read again and its bundle name is already in use.
        var again = service.LoadBundle("level");
        Assert.True(fixture.PumpUntil(() => again.IsDone));
        Assert.False(again.IsSuccessful);
        Assert.Equal(AssetsRequestStatusCode.ResourceLoadFailed, again.StatusCode);
        Assert.Equal(AssetsResourcesLoader.BundleLoadError, again.Error);
    }

    /// <summary>
    /// The resource requires version 2. A packaged version 3 suffices, so the server is not
    /// contacted, but being newer it is reported with a warning. A packaged version 1 is too old
    /// and the file is fetched once.
    /// </summary>
    [Theory]
    [InlineData(3u, true)]
    [InlineData(1u, false)]
    public void The_packaged_copy_is_used_when_its_version_suffices(uint versionInStreamingAssets, bool packaged)
    {
        File.WriteAllBytes(Path.Combine(fixture.StreamingAssetsPath, "logo.png"), AssetsFixture.Png);
        fixture.Server.MapFile("/img/logo.png", AssetsFixture.Png, "application/octet-stream");
        var resource = AssetsFixture.Resource("logo", "img/logo.png", requiredVersion: 2);
        resource.defaultVariant.streamingAssetsPath = "logo.png";
        resource.defaultVariant.versionInStreamingAssets = versionInStreamingAssets;
        var service = fixture.Start(fixture.Config(resource));

        var request = service.LoadTexture("logo");
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(packaged ? 0 : 1, fixture.Server.HitsOf("/img/logo.png"));
        const string warning = "Resource \"logo\" version in streaming assets is higher than required. It can cause unexpected error in future updates.";
        Assert.Equal(packaged ? 1 : 0, fixture.Log.Warnings.Count(w => w == warning));
        Assert.Equal(packaged, fixture.Log.Infos.Contains("Loading resource \"logo\" from streaming assets..."));
    }

    [Fact]
    public void A_resource_at_its_legacy_location_is_moved_and_loaded_without_a_transfer()
    {
        // The older layout stored a file under its server path. The required version is 3 and the
        // record says 4, so this copy is good enough to be moved to the identifier path.
        fixture.WritePersistent("AssetBundles/img/old.png", AssetsFixture.Png);
        Cache.CreateFileMeta("AssetBundles/img/old.png", 4, null, "");
        var resource = new AssetsResource
        {
            identifier = "logo",
            variants = [new AssetsResourceVariant { identifier = "en", serverRelativePath = "/img/old.png", requiredVersion = 3 }],
        };
        var service = fixture.Start(fixture.Config(resource));

        var request = service.LoadTexture("logo", "en");
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(0, fixture.Server.HitsOf("/img/old.png"));
        // Content and record move together. A record left behind would make the moved file count
        // as not cached.
        Assert.Equal(["AssetBundles/logo/en", "AssetBundles/logo/en.meta"], fixture.PersistentFiles());
        Assert.Contains("Moving resource \"logo\" variant \"en\" to the new path...", fixture.Log.Infos);
    }

    [Fact]
    public void A_legacy_copy_whose_move_is_refused_stays_with_its_record_and_is_loaded_where_it_is()
    {
        fixture.WritePersistent("AssetBundles/img/old.png", AssetsFixture.Png);
        Cache.CreateFileMeta("AssetBundles/img/old.png", 4, null, "");
        // A file without a record at the variant path: it is no cached copy of anything.
        fixture.WritePersistent("AssetBundles/logo/en", [1, 2, 3]);
        var resource = new AssetsResource
        {
            identifier = "logo",
            variants = [new AssetsResourceVariant { identifier = "en", serverRelativePath = "/img/old.png", requiredVersion = 3 }],
        };
        var service = fixture.Start(fixture.Config(resource));

        // The file at the variant path blocks the move, so the service logs the error and loads
        // the copy from its older location without a transfer.
        var request = service.LoadTexture("logo", "en");
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(0, fixture.Server.HitsOf("/img/old.png"));
        Assert.Contains("Cannot move file to the occupied path.", fixture.Log.Errors);
        // The full listing shows that the refused move neither removed nor renamed anything, and
        // the bytes of the stray file are compared below.
        Assert.Equal(["AssetBundles/img/old.png", "AssetBundles/img/old.png.meta", "AssetBundles/logo/en"], fixture.PersistentFiles());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(fixture.Persistent("AssetBundles/logo/en")));
        Assert.False(service.IsResourceUpToDate("logo", "en")); // the stray file is no cached copy
    }

    [Fact]
    public void A_named_resource_with_a_listed_content_type_is_downloaded_once_and_survives_the_next_start()
    {
        fixture.Server.MapFile("/img/logo", AssetsFixture.Png, "image/png");
        var config = fixture.Config(AssetsFixture.Resource("logo", "img/logo", requiredVersion: 2));
        var service = fixture.Start(config);

        // The first round downloads and stores the file as "logo.png". The next two must find it
        // through its record, although the configured identifier has no extension; otherwise the
        // hit count would grow.
        for (var i = 0; i < 3; i++)
        {
            var request = service.LoadTexture("logo");
            Assert.True(fixture.PumpUntil(() => request.IsDone));
            Assert.True(request.IsSuccessful, request.Error);
        }
        Assert.Equal(1, fixture.Server.HitsOf("/img/logo"));
        Assert.True(service.IsResourceUpToDate("logo"));
        Assert.Equal(fixture.Persistent("AssetBundles/logo.png"), service.GetCachedResourcePath("logo"));
        // The copy is current, so the callback runs before the call returns and no pumping is
        // needed.
        IAssetFileDownloadRequest? downloaded = null;
        service.DownloadResource("logo", null, r => downloaded = r, _ => Assert.Fail("failed"));
        Assert.Equal(fixture.Persistent("AssetBundles/logo.png"), downloaded!.DestinationPath);

        // Starting again runs the cleaning over the existing cache. It has to recognise "logo.png"
        // as belonging to the resource "logo", or the file would be removed as undefined and
        // fetched again.
        service = fixture.Start(config);
        Assert.DoesNotContain(fixture.Log.Infos, l => l.StartsWith("Removed undefined assets resource", StringComparison.Ordinal));
        Assert.Equal(["AssetBundles/logo.meta", "AssetBundles/logo.png"], fixture.PersistentFiles());
        var again = service.LoadTexture("logo");
        Assert.True(fixture.PumpUntil(() => again.IsDone));
        Assert.True(again.IsSuccessful, again.Error);
        Assert.Equal(1, fixture.Server.HitsOf("/img/logo"));

        // Deleting by identifier has to reach both the typed content file and its record.
        service.DeleteCachedResource("logo");
        Assert.Empty(fixture.PersistentFiles());
    }

    [Fact]
    public void A_typed_legacy_copy_moves_with_its_extension()
    {
        fixture.WritePersistent("AssetBundles/img/old.png", AssetsFixture.Png);
        // The record is written to an explicit path, "old.meta". Creating it from the content path
        // would have put it at "old.png.meta", where a typed file's record is not looked for.
        Cache.SaveFileMeta(new AssetMetadata(4, "image/png", ".png"), "AssetBundles/img/old.meta");
        var resource = new AssetsResource
        {
            identifier = "logo",
            variants = [new AssetsResourceVariant { identifier = "en", serverRelativePath = "/img/old", requiredVersion = 3 }],
        };
        var service = fixture.Start(fixture.Config(resource));

        var request = service.LoadTexture("logo", "en");
        Assert.True(fixture.PumpUntil(() => request.IsDone));

        Assert.True(request.IsSuccessful, request.Error);
        Assert.Equal(0, fixture.Server.HitsOf("/img/old"));
        // The extension is carried over to the new path, and the record is placed beside it at the
        // bare variant name.
        Assert.Equal(["AssetBundles/logo/en.meta", "AssetBundles/logo/en.png"], fixture.PersistentFiles());
    }

    [Fact]
    public void Download_only_reports_through_the_active_request_and_succeeds_at_once_when_up_to_date()
    {
        var body = Body(50_000);
        fixture.Server.MapFile("/data/pack.bin", body, null);
        var service = fixture.Start(fixture.Config(AssetsFixture.Resource("pack", "data/pack.bin", requiredVersion: 2)));
        IAssetFileDownloadRequest? done = null;

        service.DownloadResource("pack", null, r => done = r, _ => Assert.Fail("failed"));
        // The caller passed callbacks and got no request back, but the service tracks the transfer
        // in a request that can be fetched while it runs and is dropped once it is done.
        var active = service.GetCurrentDownloadRequest("pack");
        Assert.NotNull(active);
        Assert.Equal(AssetRequestState.Downloading, active!.State);
        Assert.True(fixture.PumpUntil(() => done is not null));

        Assert.True(active.IsDone && active.IsSuccessful);
        Assert.Null(service.GetCurrentDownloadRequest("pack"));
        Assert.Equal(body, File.ReadAllBytes(service.GetCachedResourcePath("pack")));
        // The version written to the record is the one the configuration requires, as the server
        // sends none.
        Assert.Equal(2u, Cache.GetFileVersion("AssetBundles/pack"));

        IAssetFileDownloadRequest? cached = null;
        // The bundle call uses the same cache entry as the resource call, so it succeeds at once
        // and the server sees no second hit.
        service.DownloadBundle("pack", null, r => cached = r, _ => Assert.Fail("failed"));
        Assert.True(cached!.IsSuccessful);
        Assert.Equal(1, fixture.Server.HitsOf("/data/pack.bin"));

        service.DeleteCachedBundle("pack");
        Assert.Empty(fixture.PersistentFiles());
    }

    [Fact]
    public void Cancelling_a_transfer_finishes_once_with_499_and_cancelling_a_load_only_warns()
    {
        var release = new TaskCompletionSource();
        fixture.Server.MapHeld("/big.bin", Body(400_000), null, release.Task);
        fixture.WritePersistent("AssetBundles/cached", File.ReadAllBytes(WriteBundle("cached", ("x", "y"))));
        Cache.CreateFileMeta("AssetBundles/cached", 1, null, "");
        var service = fixture.Start(fixture.Config(AssetsFixture.Resource("big", "big.bin"), AssetsFixture.Resource("cached", "cached.bin")));

        int finished = 0;
        var request = service.LoadBundle("big", _ => finished++);
        // Cancels in the middle of the transfer, with part of the body received and the rest held
        // back by the server.
        Assert.True(fixture.PumpUntil(() => request.Progress > 0f));
        service.CancelDownload("big");

        // The request is finished as soon as the cancel call returns, before any further frame.
        Assert.True(request.IsDone);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        Assert.Equal("Client closed the request.", request.Error);
        Assert.Equal(1, finished);
        // The transfer's own failure report arrives later and clears the variant without finishing the request again.
        Assert.True(fixture.PumpUntil(() => !service.IsDownloadingResource("big")));
        // Extra frames give a late second completion the chance to show up. The count must stay at
        // 1 and the status must not be overwritten by the transfer's own failure.
        fixture.Host.StepFrames(3);
        Assert.Equal(1, finished);
        Assert.Equal(AssetsRequestStatusCode.ClientClosedRequest, request.StatusCode);
        // Checks by prefix, because the other resource's cached files are meant to be there.
        Assert.DoesNotContain(fixture.PersistentFiles(), f => f.StartsWith("AssetBundles/big", StringComparison.Ordinal));
        release.SetResult();

        var loading = service.LoadBundle("cached");
        Assert.Equal(AssetRequestState.Loading, loading.State);
        // A request that is loading has no transfer to stop, so the call logs a warning and the
        // load still ends successfully.
        loading.CancelDownload();
        Assert.Contains("Cannot cancel request which is currently not downloading file.", fixture.Log.Warnings);
        Assert.True(fixture.PumpUntil(() => loading.IsDone));
        Assert.True(loading.IsSuccessful);

        // Without an active download, cancelling by identifier warns as well and does not throw.
        service.CancelDownload("cached");
        Assert.Contains("There is no asset download request being active for the resource: cached.", fixture.Log.Warnings);
    }

    /// <summary>
    /// Identifiers become part of a cache path. "AssetBundles/../escape" and
    /// "AssetBundles/level/../../escape" both resolve to a place above the asset folder. The call
    /// throws instead of returning a failed request, and the empty hit list shows that nothing was
    /// sent.
    /// </summary>
    [Theory]
    [InlineData("../escape", "")]
    [InlineData("level", "../../escape")]
    public void Identifiers_that_would_leave_the_cache_are_refused_before_any_work(string resourceIdentifier, string variantIdentifier)
    {
        var resource = new AssetsResource { identifier = resourceIdentifier };
        if (variantIdentifier.Length > 0) resource.variants = [new AssetsResourceVariant { identifier = variantIdentifier, serverRelativePath = "x" }];
        var service = fixture.Start(fixture.Config(resource));

        var error = variantIdentifier.Length > 0
            ? Assert.Throws<ArgumentException>(() => service.LoadBundle(resourceIdentifier, variantIdentifier))
            : Assert.Throws<ArgumentException>(() => service.LoadBundle(resourceIdentifier));
        Assert.Contains("would leave the cache directory", error.Message);
        Assert.Empty(fixture.Server.Hits);
    }

    [Fact]
    public void A_server_path_that_would_leave_the_cache_is_refused()
    {
        // The server path is also used as a cache path when looking for a copy in the older
        // layout, so it has to pass the same check. The leading slash does not help, since it is
        // stripped before the path is resolved.
        var service = fixture.Start(fixture.Config(AssetsFixture.Resource("level", "/../../../etc/passwd")));
        Assert.Throws<ArgumentException>(() => service.LoadBundle("level"));
        Assert.Empty(fixture.Server.Hits);
    }

    // ---- Cleaning at start-up ----

    [Fact]
    public void Start_up_removes_undefined_resources_stale_temporary_files_and_unfinished_downloads()
    {
        // Writes a file and a record named after its full path. This suits files stored without an
        // extension; the typed stale file below needs its record at the bare base name and is
        // therefore written by hand.
        void Cached(string path, string extension = "")
        {
            fixture.WritePersistent(path + extension, [1]);
            Cache.CreateFileMeta(path + extension, 1, null, "");
        }

        Cached("AssetBundles/level/hd");
        Cached("AssetBundles/level/old-variant");
        Cached("AssetBundles/gone");
        var stale = AssetsUtility.GetTemporaryBaseName("http://cdn/stale.mp4");
        var fresh = AssetsUtility.GetTemporaryBaseName("http://cdn/fresh.mp4");
        fixture.WritePersistent(stale + ".mp4", [1]);
        fixture.WritePersistent(stale + ".meta", Encoding.UTF8.GetBytes(new AssetMetadata(1, "video/mp4", ".mp4").ToJson()));
        fixture.WritePersistent(fresh, [1]);
        Cache.CreateFileMeta(fresh, 1, null, "");
        // The two ages lie on either side of the default retention of 7 days: 8 days is removed, 6
        // days is kept. The last access of the content file is what counts here, so the time is
        // set on the content and not on the record.
        File.SetLastAccessTimeUtc(fixture.Persistent(stale + ".mp4"), DateTime.UtcNow.AddDays(-8));
        File.SetLastAccessTimeUtc(fixture.Persistent(fresh), DateTime.UtcNow.AddDays(-6));
        // A leftover of an unfinished download. It was written just now, so it has to go because
        // of what it is and not because of its age.
        fixture.WritePersistent("Temp/.x_1.abcd1234.part", [1]);

        // The configuration defines just the variant hd, so "old-variant" and the resource "gone"
        // have no owner and are cleaned away with their records.
        var resource = new AssetsResource { identifier = "level", variants = [new AssetsResourceVariant { identifier = "hd" }] };
        fixture.Start(fixture.Config(resource));

        Assert.Equal(["AssetBundles/level/hd", "AssetBundles/level/hd.meta", fresh, fresh + ".meta"], fixture.PersistentFiles());
        Assert.Contains("Removed undefined assets resource from the cache: AssetBundles/gone", fixture.Log.Infos);
        Assert.Contains("Removed undefined assets resource from the cache: AssetBundles/level/old-variant", fixture.Log.Infos);
        Assert.Contains($"Removed unused assets temporary file from the cache: {stale}.mp4", fixture.Log.Infos);
        Assert.False(Directory.Exists(fixture.Persistent("AssetBundles/gone")));
    }

    /// <summary>
    /// Lower-case hex, as in the record's fileHash, because the tests compare the JSON text
    /// character by character.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));
}
