using System.Net;
using System.Net.Sockets;

namespace Halvern.Net;

/// <summary>
/// Where the process's HTTP clients may connect. Every HTTP client of the program makes its handler here, so one rule
/// (<see cref="Allow"/>) decides every outgoing connection, before any name is resolved.
/// </summary>
public static class NetConnections
{
    private static volatile Func<DnsEndPoint, bool>? allow;

    /// <summary>
    /// Decides each new connection by its host (a name or an address, as the request gave it) and port; a refused
    /// one fails its request as a transport failure. Null (the default) allows every connection.
    /// </summary>
    public static Func<DnsEndPoint, bool>? Allow
    {
        get => allow;
        set => allow = value;
    }

    /// <summary>Whether <paramref name="host"/> names this machine: "localhost" or a loopback address.</summary>
    public static bool IsLoopback(string? host)
    {
        if (string.IsNullOrEmpty(host)) return false;
        if (string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)) return true;
        var literal = host.Length > 2 && host[0] == '[' && host[^1] == ']' ? host[1..^1] : host;
        return IPAddress.TryParse(literal, out var address) && IPAddress.IsLoopback(address);
    }

    /// <summary>A handler whose connections pass through <see cref="Allow"/>.</summary>
    /// <param name="allowAutoRedirect">Follow redirects inside the handler (at most <paramref name="maxRedirects"/>).</param>
    /// <param name="maxRedirects">Redirects followed before a request fails, when they are followed.</param>
    public static SocketsHttpHandler CreateHandler(bool allowAutoRedirect, int maxRedirects = 10)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = allowAutoRedirect,
            ConnectCallback = ConnectAsync,
        };
        if (allowAutoRedirect) handler.MaxAutomaticRedirections = maxRedirects;
        return handler;
    }

    /// <summary>A client on <see cref="CreateHandler"/> with the platform's default settings (redirects followed).</summary>
    public static HttpClient CreateClient() => new(CreateHandler(allowAutoRedirect: true), disposeHandler: true);

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellationToken)
    {
        var endpoint = context.DnsEndPoint;
        if (allow is { } rule && !rule(endpoint))
        {
            throw new HttpRequestException($"The connection to {endpoint.Host}:{endpoint.Port} is not allowed in this run.");
        }
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endpoint, cancellationToken).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
