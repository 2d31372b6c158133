/*
 * Feeds hostile addresses and identifiers to the assets code and checks where the resulting paths
 * land. The first test downloads from a loopback server through a whole PromoStack, accepts
 * success, refusal or a failed transfer, and then searches the disk for strays. The second calls
 * the path helpers directly and needs only an engine.
 */
using Halvern;
using Halvern.Assets;
using Microsoft.AspNetCore.Http;
using Tidrel.Reliability.Tests.Support;

namespace Tidrel.Reliability.Tests.Untrusted;

/// <summary>
/// Addresses from the ad server and resource identifiers from the configuration name cache files: whatever they hold,
/// a file is written only inside the data directory, and an address that cannot be cached fails its request cleanly.
/// </summary>
public sealed class CachePathTests
{
    /// <summary>
    /// Part of each address below, so the search of the disk can tell this test's files from
    /// others.
    /// </summary>
    private const string Marker = "evil-7c1f";

    /// <summary>
    /// Climbs are written with encoded separators, backslashes, plain dots and encoded dots; other
    /// entries try a drive, a home directory, a query and a fragment. `&lt;nul&gt;` is swapped for
    /// a real NUL character in the test. The long name comes to 313 characters (300 + 9 + 4), above
    /// the 255 that common file systems allow.
    /// </summary>
    public static TheoryData<string> Addresses => new()
    {
        $"media/..%2f..%2f..%2f{Marker}.png",
        $"media/x\\..\\..\\..\\..\\{Marker}.png",
        $"media/../../../../../../{Marker}.png",
        $"media/%2e%2e/%2e%2e/{Marker}.png",
        $"media/{Marker}<nul>.png",
        $"media/{new string('a', 300)}{Marker}.png",
        $"media/C:\\{Marker}.png",
        $"media/~/{Marker}.png",
        $"media/{Marker}.png?x=../../../y",
        $"media/{Marker}.png#/../../z",
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task A_downloaded_file_stays_inside_the_data_directory(string path)
    {
        await using var server = await BodyServer.StartAsync(context =>
        {
            context.Response.ContentType = "image/png";
            return context.Response.Body.WriteAsync(new byte[] { 137, 80, 78, 71 }).AsTask();
        });
        using var stack = new PromoStack(new Uri("http://127.0.0.1:9/"));
        // The parent of the engine's root, so that the search also covers files that climbed out
        // beside it.
        var outside = Path.GetDirectoryName(stack.Engine.Root)!;
        var url = server.BaseAddress + path.Replace("<nul>", "\0", StringComparison.Ordinal);

        // Both callbacks fill the same pair: `ok` ends the pumping, and a null request after a
        // failure means that no transfer was begun.
        bool? ok = null;
        IAssetFileDownloadRequest? request = null;
        stack.Assets.DownloadTemporaryResource(url, 1, null, r => (ok, request) = (true, r), r => (ok, request) = (false, r));
        Assert.True(stack.Pump(() => ok is not null), "the download never finished");

        if (ok == true)
        {
            // GetFullPath resolves any `..` first; otherwise a path that starts in the data
            // directory and climbs out would pass the prefix check. The separator added to the
            // prefix keeps out a sibling directory whose name merely begins the same way.
            var full = Path.GetFullPath(Path.Combine(stack.Engine.DataPath, request!.DestinationPath));
            Assert.StartsWith(stack.Engine.DataPath + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
            Assert.True(File.Exists(full));
        }
        else if (request is null)
        {
            // Refused before any transfer: the service says why.
            Assert.Contains(stack.Lines(Severity.Error), l => l.StartsWith("The url `", StringComparison.Ordinal));
        }
        else
        {
            // Failed transfer (a name the file system refuses, for one): the request carries the reason.
            Assert.NotEqual(AssetsRequestStatusCode.Success, request.StatusCode);
            Assert.False(string.IsNullOrEmpty(request.Error));
        }
        // Runs after each of the three outcomes, because a failed download could have left a file
        // behind too.
        var escaped = Directory.EnumerateFiles(outside, "*" + Marker + "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(stack.Engine.DataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal)).ToList();
        Assert.Empty(escaped);
        Assert.Empty(stack.Log.Exceptions);
    }

    /// <summary>
    /// Two outcomes pass: an ArgumentException from GetFilePathInCache, or a path that still
    /// resolves below the resources directory. `a/b/..`, for example, resolves to `a`, which is
    /// inside. An exception from GetFullPath is outside the try and fails the test.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("//server/share")]
    [InlineData("C:\\Windows")]
    [InlineData("a/b/..")]
    public void A_resource_identifier_that_would_leave_the_cache_is_refused(string identifier)
    {
        using var engine = new EngineScope();
        string path;
        try
        {
            path = AssetsUtility.GetFilePathInCache(identifier);
        }
        catch (ArgumentException)
        {
            return;
        }
        // Accepted only as a name inside the cache area.
        var full = AssetsFileUtility.GetFullPath(path, Cache.CacheTargetDirectory);
        Assert.StartsWith(Path.Combine(engine.DataPath, AssetsUtility.ResourcesRelativePath) + Path.DirectorySeparatorChar, full, StringComparison.Ordinal);
    }
}
