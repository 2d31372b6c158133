/*
 * Checks the answer to a queue request: which ad units and promoted apps it holds, and whether the
 * addresses inside it work. The tests post a body through the shared fixture, read the JSON, and
 * compare it with the server's catalogue or follow its addresses back to the same server. Where
 * counts matter, they are compared with the server's records, which the constructor resets before
 * each test.
 */
using System.Net;
using System.Text.Json;

namespace Tidrel.AdServer.Tests;

public sealed class QueueProtocolTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture fixture;

    public QueueProtocolTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        // The fixture outlives a single test, so without this the single recorded request and the
        // media hit count asserted below would include earlier tests.
        fixture.Reset();
    }

    [Theory]
    [InlineData("rewarded")]
    [InlineData("banner,video")]
    [InlineData("banner,video,interstitial,rewarded")]
    public async Task Answers_exactly_the_requested_units_with_the_promoted_apps_of_each(string requested)
    {
        var units = requested.Split(',');
        using var response = await fixture.QueueAsync(units);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var root = await ServerFixture.ReadJsonAsync(response);
        Assert.Equal(ServerFixture.GameAppId, root.GetProperty("app").GetString());
        // Both sides are sorted, so the order of the units in the answer is left open; the set
        // must match exactly, with no unit extra or missing.
        var answered = root.GetProperty("ad_units").EnumerateObject().Select(p => p.Name).Order().ToArray();
        Assert.Equal(units.Order().ToArray(), answered);
        foreach (var unit in units)
        {
            // The order of apps within a unit does count: it must be catalogue order. This list
            // does not leave out the asking app, so it fits only while the game's own id is not
            // offered for the unit.
            var expected = fixture.Server.Catalogue.Apps.Where(a => a.Units.Contains(unit)).Select(a => a.Id).ToArray();
            var got = root.GetProperty("ad_units").GetProperty(unit).EnumerateArray().Select(e => e.GetProperty("app_id").GetString()).ToArray();
            Assert.Equal(expected, got);
        }

        var request = Assert.Single(fixture.Server.Records.QueueRequests);
        // The record keeps the units in the order they were asked for, hence no sorting here.
        Assert.Equal(units, request.Payload!.AdUnits);
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public async Task Every_element_carries_addresses_the_server_answers_with_the_right_media()
    {
        using var response = await fixture.QueueAsync("banner", "video", "interstitial", "rewarded");
        var units = (await ServerFixture.ReadJsonAsync(response)).GetProperty("ad_units");
        // Counts the media addresses fetched, so that empty lists cannot let the loops pass
        // without checking anything.
        var checkedAddresses = 0;
        foreach (var unit in units.EnumerateObject())
        {
            foreach (var element in unit.Value.EnumerateArray())
            {
                Assert.False(string.IsNullOrEmpty(element.GetProperty("app_name").GetString()));
                var assets = element.GetProperty("assets");
                // The asset names depend on the unit; the last arm serves both interstitial and
                // rewarded. An app thus adds two fetches for banner, one for video and two for
                // each of the others.
                var expected = unit.Name switch
                {
                    "banner" => new[] { ("standard", "image/png"), ("ipad", "image/png") },
                    "video" => [("video", "image/gif")],
                    _ => [("html", "text/html"), ("video", "image/gif")],
                };
                Assert.Equal(expected.Select(e => e.Item1).Order(), assets.EnumerateObject().Select(p => p.Name).Order());
                foreach (var (key, type) in expected)
                {
                    using var media = await fixture.Client.GetAsync(assets.GetProperty(key).GetString());
                    Assert.Equal(HttpStatusCode.OK, media.StatusCode);
                    Assert.Equal(type, media.Content.Headers.ContentType?.ToString());
                    checkedAddresses++;
                }

                using var click = await fixture.Client.GetAsync(element.GetProperty("click_url").GetString());
                Assert.Equal(HttpStatusCode.Found, click.StatusCode);
                var impression = element.GetProperty("impression_url").GetString()!;
                // An empty impression address is a valid answer and has nothing to fetch.
                if (impression.Length > 0)
                {
                    using var hit = await fixture.Client.GetAsync(impression);
                    Assert.Equal(HttpStatusCode.OK, hit.StatusCode);
                }
            }
        }

        Assert.True(checkedAddresses > 20);
        // Each fetch must have left one media hit; the click and impression requests made in
        // between must not appear among them.
        Assert.Equal(checkedAddresses, fixture.Server.Records.MediaHits.Count);
    }

    [Fact]
    public async Task Banner_files_are_the_phone_and_tablet_sizes()
    {
        using var response = await fixture.QueueAsync("banner");
        var banner = (await ServerFixture.ReadJsonAsync(response)).GetProperty("ad_units").GetProperty("banner")[0].GetProperty("assets");

        // Index 0 is the first promoted app only; its tablet file is twice the phone size in both
        // directions.
        Assert.Equal((320, 50), PngSize(await fixture.Client.GetByteArrayAsync(banner.GetProperty("standard").GetString())));
        Assert.Equal((640, 100), PngSize(await fixture.Client.GetByteArrayAsync(banner.GetProperty("ipad").GetString())));
    }

    [Fact]
    public async Task The_asking_app_is_never_promoted_to_itself()
    {
        // The first catalogue app plays the asking game. The exclusion is exercised only if that
        // app offers interstitials itself, and the check for a non-empty list keeps an empty
        // answer from passing.
        var self = fixture.Server.Catalogue.Apps[0].Id;
        using var response = await fixture.PostAsync("api/queue", ServerFixture.QueueBody(self, "interstitial"));
        var ids = (await ServerFixture.ReadJsonAsync(response)).GetProperty("ad_units").GetProperty("interstitial")
            .EnumerateArray().Select(e => e.GetProperty("app_id").GetString()).ToArray();

        Assert.NotEmpty(ids);
        Assert.DoesNotContain(self, ids);
    }

    [Fact]
    public async Task Ads_without_an_impression_address_carry_an_empty_text()
    {
        using var response = await fixture.QueueAsync("interstitial");
        var elements = (await ServerFixture.ReadJsonAsync(response)).GetProperty("ad_units").GetProperty("interstitial").EnumerateArray().ToArray();

        // The catalogue must supply both kinds of ad, one without an impression address and one
        // with an address on this server. The last check makes a JSON null fail, since the absent
        // address has to be a string.
        Assert.Contains(elements, e => e.GetProperty("impression_url").GetString() == "");
        Assert.Contains(elements, e => e.GetProperty("impression_url").GetString()!.StartsWith(fixture.Server.BaseAddress.AbsoluteUri, StringComparison.Ordinal));
        Assert.All(elements, e => Assert.Equal(JsonValueKind.String, e.GetProperty("impression_url").ValueKind));
    }

    /// <summary>
    /// Reads the size straight from the header: 8 signature bytes, then the first chunk's 4-byte
    /// length and 4-byte type, put the width at offset 16 and the height at 20, both big-endian.
    /// The bytes 00 00 01 40 give 320. Only the first four signature bytes are compared, and an
    /// array too short to hold both numbers throws.
    /// </summary>
    internal static (int Width, int Height) PngSize(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
