/*
 * Checks how the server answers plain GET requests: media files, click and impression addresses,
 * and paths it must refuse. Each test sends real HTTP through the shared fixture's client and
 * asserts the response; several then read the server's records to see that the request was
 * counted. Those exact counts rest on the reset made before each test.
 */
using System.Net;

namespace Tidrel.AdServer.Tests;

public sealed class MediaAndTrackingTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture fixture;

    public MediaAndTrackingTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        // xUnit builds a new instance for each test case around one shared fixture, so this runs
        // before each case and keeps earlier hits out of the counts.
        fixture.Reset();
    }

    [Theory]
    [InlineData("media/banner.html", "text/html")]
    [InlineData("media/skyhopper/host.html", "text/html")]
    [InlineData("media/skyhopper/banner_320x50.png", "image/png")]
    [InlineData("media/skyhopper/promo.gif", "image/gif")]
    public async Task Media_are_served_with_the_bare_content_type_the_client_maps_to_an_extension(string path, string contentType)
    {
        using var response = await fixture.Client.GetAsync(new Uri(fixture.Server.BaseAddress, path));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Compares the raw header text, so a suffix such as "; charset=utf-8" or a second value
        // fails.
        Assert.Equal(contentType, string.Join(",", response.Content.Headers.GetValues("Content-Type")));
        var bytes = await response.Content.ReadAsByteArrayAsync();
        // The range drops the "media/" prefix: "media/skyhopper/promo.gif" is looked up as
        // "skyhopper/promo.gif" under the media root.
        Assert.Equal(new FileInfo(Path.Combine(fixture.Server.Catalogue.MediaRoot, path["media/".Length..])).Length, bytes.Length);
        Assert.Equal(1, fixture.Server.Records.MediaRequestCount(path));
    }

    [Theory]
    [InlineData("media/nothing.png")]
    [InlineData("media/..%2Fcatalogue.json")]
    [InlineData("media/%2E%2E/%2E%2E/AdServer.Tests.dll")]
    [InlineData("media/skyhopper")]
    [InlineData("no/such/route")]
    public async Task Missing_files_and_paths_outside_the_media_folder_get_404(string path)
    {
        using var response = await fixture.Client.GetAsync(fixture.Server.BaseAddress.AbsoluteUri + path);

        // A folder, an unknown route and an encoded climb out of the media folder get the same
        // answer as a missing file.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("not_found", (await ServerFixture.ReadJsonAsync(response)).GetProperty("error").GetString());
    }

    [Fact]
    public async Task A_click_address_redirects_once_to_the_store_page_of_the_promoted_app()
    {
        // The 302 is visible only while the client leaves redirects unfollowed; otherwise the
        // store page's response would arrive here.
        using var response = await fixture.Client.GetAsync(fixture.Server.Addresses.Click("com.tidrel.promo.cakestack", "banner"));

        Assert.Equal(HttpStatusCode.Found, response.StatusCode);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.tidrel.promo.cakestack", response.Headers.Location!.AbsoluteUri);
        var hit = Assert.Single(fixture.Server.Records.ClickHits);
        Assert.Equal(("com.tidrel.promo.cakestack", "banner", 302), (hit.AppId, hit.Unit, hit.StatusCode));
    }

    [Fact]
    public async Task Impression_addresses_record_each_get()
    {
        // One address is fetched twice to show that repeats are not merged.
        var address = fixture.Server.Addresses.Impression("com.tidrel.promo.bubblefarm", "interstitial");
        for (var i = 0; i < 2; i++)
        {
            using var response = await fixture.Client.GetAsync(address);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        Assert.Equal(2, fixture.Server.Records.ImpressionHits.Count(h => h.AppId == "com.tidrel.promo.bubblefarm" && h.Unit == "interstitial"));
    }

    [Theory]
    [InlineData("click")]
    [InlineData("impression")]
    public async Task Tracking_addresses_of_unknown_apps_get_404(string route)
    {
        using var response = await fixture.Client.GetAsync(new Uri(fixture.Server.BaseAddress, $"{route}/com.example.unknown?unit=banner"));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Concurrent_media_transfers_are_counted()
    {
        // Holds each transfer for 200 ms so that the three overlap; without it a small file could
        // finish before the next request starts, leaving the peak below 3.
        fixture.Server.Faults.SetDelay(AdServerRoute.Media, TimeSpan.FromMilliseconds(200));
        var paths = new[] { "media/skyhopper/promo.gif", "media/cakestack/promo.gif", "media/roadracer/promo.gif" };

        // WhenAll enumerates the query at once, which starts all three requests before waiting for
        // any.
        await Task.WhenAll(paths.Select(async p => (await fixture.Client.GetAsync(new Uri(fixture.Server.BaseAddress, p))).Dispose()));

        Assert.Equal(3, fixture.Server.Records.PeakConcurrentMediaTransfers);
    }
}
