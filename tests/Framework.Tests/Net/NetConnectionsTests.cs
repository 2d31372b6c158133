/*
 * Checks the static connection rule in NetConnections and its test for loopback hosts. A local
 * server counts hits, which shows whether a refused request ever got through. The rule is shared
 * by the whole process, so Dispose clears it before it stops the server; without that, a rule set
 * here would go on deciding connections in later tests.
 */
using System.Net;
using Halvern.Net;
using Halvern.Tests.Assets.Support;

namespace Halvern.Tests.Net;

public sealed class NetConnectionsTests : IDisposable
{
    private readonly LoopbackServer server = new();

    public void Dispose()
    {
        NetConnections.Allow = null;
        server.Dispose();
    }

    [Fact]
    public async Task A_refused_connection_fails_as_a_transport_failure_without_reaching_the_server_and_the_rule_sees_the_host_as_given()
    {
        server.MapFile("/a", [1, 2, 3], "application/octet-stream");
        var seen = new List<DnsEndPoint>();
        NetConnections.Allow = endpoint =>
        {
            // The rule can be called on a connection thread rather than the test's own, so the
            // list is locked.
            lock (seen) seen.Add(endpoint);
            return false;
        };
        using var client = NetConnections.CreateClient();

        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync(server.Url("/a")));
        var response = await NetClient.SendAsync(NetRequest.Get(server.Url("/a")));

        Assert.Equal(0, server.HitsOf("/a"));
        Assert.Equal(FileDownloaderStatusCode.BadRequest, response.StatusCode);
        Assert.All(seen, e => Assert.Equal("127.0.0.1", e.Host));
        // Two requests give two calls of the rule: a refusal is not retried by either client.
        Assert.Equal(2, seen.Count);

        // The client made under the refusing rule is used again and now succeeds, so the rule is
        // looked up when connecting and not fixed by CreateClient.
        NetConnections.Allow = e => NetConnections.IsLoopback(e.Host);
        using var allowed = await client.GetAsync(server.Url("/a"));
        Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        Assert.Equal(1, server.HitsOf("/a"));
    }

    [Theory]
    [InlineData("localhost", true)]
    [InlineData("LOCALHOST", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.3.4.5", true)]
    [InlineData("::1", true)]
    [InlineData("[::1]", true)]
    [InlineData("10.0.0.1", false)]
    [InlineData("zoda.halvern.net", false)]
    [InlineData("localhost.evil.example", false)]
    [InlineData("", false)]
    public void Loopback_hosts(string host, bool loopback) => Assert.Equal(loopback, NetConnections.IsLoopback(host));
}
