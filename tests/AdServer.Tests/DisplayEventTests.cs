/*
 * Posts display events to a server shared by the tests of this class and checks both the answer
 * and what the server recorded. The constructor resets the fixture before each test case, so the
 * assertions can count records from zero. Valid events end up in DisplayEvents, whereas
 * EventRequests also keeps the refused ones.
 */
using System.Net;

namespace Tidrel.AdServer.Tests;

public sealed class DisplayEventTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture fixture;

    public DisplayEventTests(ServerFixture fixture)
    {
        this.fixture = fixture;
        fixture.Reset();
    }

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("default")]
    public async Task A_display_event_is_recorded_with_every_field(string placement)
    {
        using var response = await fixture.PostAsync("api/event", ServerFixture.DisplayEventBody(placement));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var recorded = Assert.Single(fixture.Server.Records.DisplayEvents);
        // Compares the complete payload, so a member that is lost or swapped with another fails
        // the test.
        Assert.Equal(
            new EventPayload(
                "00000000-0000-0000-0000-000000000000", null, ServerFixture.GameAppId, "display", placement, "Sky Hopper",
                "com.tidrel.promo.skyhopper", "video", "http://127.0.0.1/click/com.tidrel.promo.skyhopper?unit=interstitial",
                "http://127.0.0.1/media/skyhopper/promo.gif"),
            recorded);
    }

    [Theory]
    [InlineData("event_type", "\"click\"")]
    [InlineData("event_type", "null")]
    [InlineData("placement_name", "\"square\"")]
    [InlineData("promoted_app_id", "\"\"")]
    [InlineData("app_id", "null")]
    [InlineData("tracking_idfa", "42")]
    public async Task An_invalid_event_gets_400_naming_the_member_and_is_not_counted(string member, string json)
    {
        var body = System.Text.Json.Nodes.JsonNode.Parse(ServerFixture.DisplayEventBody())!.AsObject();
        // Only one member of a valid body is replaced. For the text "null", Parse returns a null
        // reference, which the object writes as a JSON null, so the member stays present.
        body[member] = System.Text.Json.Nodes.JsonNode.Parse(json);

        using var response = await fixture.PostAsync("api/event", body.ToJsonString());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(member, (await ServerFixture.ReadJsonAsync(response)).GetProperty("field").GetString());
        Assert.Empty(fixture.Server.Records.DisplayEvents);
        // The refused request is still logged with its status, although no event came out of it.
        Assert.Equal(400, Assert.Single(fixture.Server.Records.EventRequests).StatusCode);
    }

    [Fact]
    public async Task Waiting_for_records_sees_events_that_arrive_later_and_times_out_otherwise()
    {
        // The wait begins before any event is sent, so it must notice later arrivals and not just
        // look at the present count.
        var wait = fixture.Server.Records.WaitUntilAsync(r => r.DisplayEvents.Count == 2, TimeSpan.FromSeconds(10));
        // The empty block only disposes the response.
        using (await fixture.PostAsync("api/event", ServerFixture.DisplayEventBody()))
        {
        }

        // One of two events has arrived, so the condition does not hold yet.
        Assert.False(wait.IsCompleted);
        using (await fixture.PostAsync("api/event", ServerFixture.DisplayEventBody("banner")))
        {
        }

        await wait;
        // Only two events were sent, so a wait for three has to run into its 100 ms limit.
        await Assert.ThrowsAsync<TimeoutException>(() => fixture.Server.Records.WaitUntilAsync(r => r.DisplayEvents.Count == 3, TimeSpan.FromMilliseconds(100)));
    }
}
