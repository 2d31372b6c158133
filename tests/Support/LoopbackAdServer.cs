using Tidrel.AdServer;

namespace Tidrel.Tests.Support;

/// <summary>
/// The publisher's ad server with its demo catalogue on a free loopback port, for one test or one fixture; stopped on
/// dispose.
/// </summary>
public sealed class LoopbackAdServer : IDisposable, IAsyncDisposable
{
    private LoopbackAdServer(AdServerHost host) => Host = host;

    public AdServerHost Host { get; }

    public Uri BaseAddress => Host.BaseAddress;

    /// <summary>The banner host page of the catalogue, served by this server.</summary>
    public string? BannerHostPage => Host.BannerHostPageAddress;

    public AdServerRecords Records => Host.Records;

    public AdServerFaults Faults => Host.Faults;

    /// <summary>Starts a server with <paramref name="options"/> (default: a free port); tests may switch its faults on.</summary>
    public static LoopbackAdServer Start(AdServerOptions? options = null)
        => new(AdServerHost.StartAsync(WithFaults(options)).GetAwaiter().GetResult());

    /// <summary>Starts a server with <paramref name="options"/> (default: a free port); tests may switch its faults on.</summary>
    public static async Task<LoopbackAdServer> StartAsync(AdServerOptions? options = null)
        => new(await AdServerHost.StartAsync(WithFaults(options)).ConfigureAwait(false));

    /// <summary>A file of the demo catalogue's media, copied next to the tests with the ad server.</summary>
    public static string MediaFile(string path) => Path.Combine(AppContext.BaseDirectory, "catalogue", "media", path);

    private static AdServerOptions WithFaults(AdServerOptions? options) => (options ?? new AdServerOptions { Port = 0 }) with { EnableFaults = true };

    public void Dispose() => Host.DisposeAsync().AsTask().GetAwaiter().GetResult();

    public ValueTask DisposeAsync() => Host.DisposeAsync();
}
