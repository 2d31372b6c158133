/*
 * Checks how a catalogue of ads is loaded from JSON or built in code, and how the server behaves
 * with it at start and while running. xUnit builds a new instance for each test case, so each one
 * works in its own temporary folder, which Dispose deletes. WriteCatalogue fills that folder with
 * small media files and a catalogue, and has to run before a test that refers to those files. The
 * demo test reads the shipped media instead and measures it with GifFrameCount and a PNG helper
 * from QueueProtocolTests. Tests that need a running server read its answers back through
 * InterstitialVideosAsync.
 */
using System.Net;
using System.Text;

namespace Tidrel.AdServer.Tests;

public sealed class CatalogueTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("adserver-catalogue-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_demo_catalogue_has_six_apps_with_showable_media_for_every_unit()
    {
        var catalogue = AdCatalogue.Load(AdCatalogue.DefaultPath);

        Assert.True(catalogue.Apps.Count >= 6);
        // The unit name is passed as the failure message, so a failing run tells which unit has
        // fewer than four apps.
        Assert.All(AdUnitNames.All, unit => Assert.True(catalogue.Apps.Count(a => a.Units.Contains(unit)) >= 4, unit));
        Assert.Contains(catalogue.Apps, a => a.TrackImpressions);
        Assert.Contains(catalogue.Apps, a => !a.TrackImpressions);
        Assert.NotNull(catalogue.BannerHostPage);
        foreach (var app in catalogue.Apps)
        {
            if (app.Banner is { } banner)
            {
                // A path that resolves to null makes ReadAllBytes throw, so unresolvable media
                // fails the test here too.
                Assert.Equal((320, 50), QueueProtocolTests.PngSize(File.ReadAllBytes(catalogue.ResolveMedia(banner.Standard!)!)));
                Assert.Equal((640, 100), QueueProtocolTests.PngSize(File.ReadAllBytes(catalogue.ResolveMedia(banner.Ipad!)!)));
            }

            // OfType drops null entries, so an app with one clip or none is checked only for what
            // it has.
            foreach (var clip in new[] { app.Video, app.EmbeddedSquareVideo }.OfType<string>())
            {
                Assert.True(GifFrameCount(File.ReadAllBytes(catalogue.ResolveMedia(clip)!)) >= 8, clip);
            }

            if (app.HostPage is { } host)
            {
                // The host page must hold this placeholder literally; a page without it has no
                // place for the first asset.
                Assert.Contains("$asset_path_0$", File.ReadAllText(catalogue.ResolveMedia(host)!), StringComparison.Ordinal);
            }
        }

        // Counts everything below the media root, including files that no app refers to, against a
        // limit of 2 MiB (2,097,152 bytes).
        var total = Directory.EnumerateFiles(catalogue.MediaRoot, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        Assert.True(total < 2 * 1024 * 1024, $"{total} bytes of media");
    }

    /// <summary>
    /// Pairs a catalogue with a fragment its error message must contain. The files host.html,
    /// clip.gif, b.png and notes.txt exist on disk, so a row naming them fails for its intended
    /// defect only. For example, "../catalogue.json" does exist, and is refused because it lies
    /// outside the media folder.
    /// </summary>
    public static TheoryData<string, string> BadCatalogues => new()
    {
        { """{"apps":[{"id":"a","name":"A","units":["interstitial"],"hostPage":"host.html","video":"missing.gif"}]}""", "missing.gif\" does not exist" },
        { """{"apps":[{"id":"a","name":"A","units":["banner"],"banner":{"standard":"b.png"}}]}""", "banner.ipad is missing" },
        { """{"apps":[{"id":"a","name":"A","units":["square"]}]}""", "unknown unit \"square\"" },
        { """{"apps":[{"id":"a","name":"A","units":["video"],"video":"clip.gif"},{"id":"a","name":"B","units":["video"],"video":"clip.gif"}]}""", "\"a\" appears twice" },
        { """{"apps":[{"id":"a","name":"","units":["video"],"video":"clip.gif"}]}""", "has no \"name\"" },
        { """{"apps":[{"id":"a","name":"A","units":["video"],"video":"../catalogue.json"}]}""", "inside the media folder" },
        { """{"apps":[{"id":"a","name":"A","units":["video"],"video":"notes.txt"}]}""", "extension the client cannot store" },
        { """{"apps":[{"id":"a","name":"A","units":["video"],"video":"clip.gif","colour":"red"}]}""", "colour" },
        { """{"apps":[{"id":"a", """, "is not valid" },
        { """{"bannerHostPage":"banner.html"}""", "no \"apps\" array" },
        { """{"storePage":"market://details","apps":[]}""", "store page" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogues))]
    public void A_bad_catalogue_is_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        var path = WriteCatalogue(json);

        var error = Assert.Throws<AdCatalogueException>(() => AdCatalogue.Load(path));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        // The message must also name the catalogue file, so that whoever starts the server knows
        // which file to edit.
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_catalogue_file_stops_the_start()
    {
        // The folder exists but the file does not, and the error surfaces from StartAsync itself,
        // before there is a server to dispose.
        var error = await Assert.ThrowsAsync<AdCatalogueException>(() => AdServerHost.StartAsync(new AdServerOptions { CataloguePath = Path.Combine(folder, "none.json") }));

        Assert.Contains("does not exist", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_catalogue_built_in_code_can_share_media_and_be_replaced_while_running()
    {
        // Called only for the media files it creates; the "{}" catalogue written beside them is
        // not loaded in this test.
        WriteCatalogue("{}");
        var shared = AdCatalogue.Create(Path.Combine(folder, "media"), [
            new CatalogueApp("com.example.one", "One", ["interstitial"], HostPage: "host.html", Video: "clip.gif"),
            new CatalogueApp("com.example.two", "Two", ["interstitial"], HostPage: "host.html", Video: "clip.gif"),
        ]);
        await using var server = await AdServerHost.StartAsync(new AdServerOptions { Catalogue = shared });
        using var client = new HttpClient();

        var videos = await InterstitialVideosAsync(client, server);
        Assert.Equal(2, videos.Length);
        // Two apps naming the same clip give two ads but one distinct video address.
        Assert.Single(videos.Distinct());
        // No banner host page was passed to Create, so the server has no address to offer for one.
        Assert.Null(server.BannerHostPageAddress);

        // Assigning the property swaps the catalogue without a restart: the next queue request is
        // answered with one ad instead of two.
        server.Catalogue = AdCatalogue.Create(Path.Combine(folder, "media"), [new CatalogueApp("com.example.three", "Three", ["interstitial"], HostPage: "host.html", Video: "clip.gif")]);
        Assert.Single(await InterstitialVideosAsync(client, server));
    }

    /// <summary>
    /// The ports lie one step outside 0 to 65535, and the body limits are zero and 128 MiB. Each
    /// row spoils one option and leaves the other acceptable.
    /// </summary>
    [Theory]
    [InlineData(-1, 1024)]
    [InlineData(65536, 1024)]
    [InlineData(0, 0)]
    [InlineData(0, 128L * 1024 * 1024)]
    public async Task Out_of_range_options_are_refused_before_anything_starts(int port, long maxBody)
    {
        // ThrowsAsync matches the exact type, so a subclass such as ArgumentOutOfRangeException
        // would fail this test.
        var error = await Assert.ThrowsAsync<ArgumentException>(() => AdServerHost.StartAsync(new AdServerOptions { Port = port, MaxRequestBodyBytes = maxBody }));

        Assert.StartsWith("AdServerOptions.", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_chosen_port_is_used_and_a_taken_one_fails_to_start()
    {
        int port;
        // The block form disposes the first server at its closing brace. That frees the port,
        // without which the restart below would fail just like the attempt inside the block.
        await using (var first = await AdServerHost.StartAsync())
        {
            port = first.BaseAddress.Port;
            // ThrowsAnyAsync also accepts types derived from IOException.
            await Assert.ThrowsAnyAsync<IOException>(() => AdServerHost.StartAsync(new AdServerOptions { Port = port }));
        }

        await using var again = await AdServerHost.StartAsync(new AdServerOptions { Port = port });
        Assert.Equal(new Uri($"http://127.0.0.1:{port}/"), again.BaseAddress);
        using var client = new HttpClient();
        using var info = await client.GetAsync(again.BaseAddress);
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);
    }

    private static async Task<string[]> InterstitialVideosAsync(HttpClient client, AdServerHost server)
    {
        using var response = await client.PostAsync(server.Addresses.Queue, new StringContent(ServerFixture.QueueBody(ServerFixture.GameAppId, "interstitial"), Encoding.UTF8, "application/json"));
        var root = await ServerFixture.ReadJsonAsync(response);
        // GetProperty throws when a member is absent, so an ad without a video asset fails the
        // calling test rather than being skipped.
        return [.. root.GetProperty("ad_units").GetProperty("interstitial").EnumerateArray().Select(e => e.GetProperty("assets").GetProperty("video").GetString()!)];
    }

    private string WriteCatalogue(string json)
    {
        var media = Directory.CreateDirectory(Path.Combine(folder, "media")).FullName;
        foreach (var name in new[] { "host.html", "clip.gif", "b.png", "notes.txt" })
        {
            // Each file holds its own name as text. The catalogue built in code accepts such a
            // clip.gif, so these tests don't need real images.
            File.WriteAllText(Path.Combine(media, name), name);
        }

        var path = Path.Combine(folder, "catalogue.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>Counts the images of a GIF by walking its blocks.</summary>
    private static int GifFrameCount(byte[] gif)
    {
        Assert.Equal("GIF89a", Encoding.ASCII.GetString(gif, 0, 6));
        // The 6-byte signature and the 7-byte screen descriptor end at offset 13; the byte at
        // offset 10 holds the flags for the global colour table.
        var at = 13;
        if ((gif[10] & 0x80) != 0)
        {
            // A table has 2^(n+1) entries of 3 bytes, n being the low three flag bits: n = 7 gives
            // 3 << 8 = 768 bytes to skip.
            at += 3 << ((gif[10] & 0x07) + 1);
        }

        var frames = 0;
        while (at < gif.Length)
        {
            switch (gif[at])
            {
                case 0x3B:
                    // The trailer byte is the only successful way out of the walk.
                    return frames;
                case 0x21:
                    // An extension starts with an introducer and a label byte, followed by its
                    // data in sub-blocks.
                    at = SkipSubBlocks(gif, at + 2);
                    break;
                case 0x2C:
                    frames++;
                    // The image descriptor is 10 bytes long and its last byte holds the flags,
                    // which must be read before the position moves on.
                    var flags = gif[at + 9];
                    at += 10;
                    if ((flags & 0x80) != 0)
                    {
                        at += 3 << ((flags & 0x07) + 1);
                    }

                    // The extra 1 steps over the LZW code size byte that stands before the image
                    // data.
                    at = SkipSubBlocks(gif, at + 1);
                    break;
                default:
                    Assert.Fail($"unexpected GIF block 0x{gif[at]:x2} at {at}");
                    break;
            }
        }

        Assert.Fail("GIF without trailer");
        return frames;
    }

    /// <summary>
    /// Returns the position after a chain of sub-blocks, each a length byte followed by that many
    /// bytes, ended by a zero length. With 3 at offset 20 and 0 at offset 24, the result is 25.
    /// </summary>
    private static int SkipSubBlocks(byte[] gif, int at)
    {
        while (gif[at] != 0)
        {
            at += gif[at] + 1;
        }

        return at + 1;
    }
}
