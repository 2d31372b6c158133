using System.Net;

namespace Halvern.Net;

/// <summary>
/// The framework's HTTP client: one shared <see cref="System.Net.Http.HttpClient"/> with pooled connections. Timeouts
/// are set per request by the callers, so the client itself never times out.
/// </summary>
public static class WebClient
{
    private static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client. Safe to use from any thread.</summary>
    public static HttpClient HttpClient => Shared.Value;

    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaxRedirects = 10;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = MaxRedirects,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            MaxConnectionsPerServer = 32,
            UseCookies = false,
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
