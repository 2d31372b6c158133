using System.Net;

namespace Tidrel.AdServer;

/// <summary>How to start an ad server.</summary>
public sealed record AdServerOptions
{
    /// <summary>The default cap on request bodies: 64 KiB, far above any real queue request or event.</summary>
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;

    /// <summary>The largest cap that may be set: 64 MiB.</summary>
    public const long MaxRequestBodyLimit = 64 * 1024 * 1024;

    /// <summary>The largest media file the admin interface takes: 16 MiB.</summary>
    public const long DefaultMaxUploadBytes = 16 * 1024 * 1024;

    /// <summary>The loopback port to listen on when <see cref="Urls"/> is empty; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// Addresses to listen on, for example "http://0.0.0.0:8080" or "https://+:8443" (HTTPS takes its certificate from
    /// Kestrel's standard configuration); loopback on <see cref="Port"/> when empty.
    /// </summary>
    public IReadOnlyList<string> Urls { get; init; } = [];

    /// <summary>
    /// A socket already bound to the address to listen on, and listening, for the server to take over (it closes it
    /// when it stops); <see cref="Port"/> and <see cref="Urls"/> are then not used. Whoever made it knows the address
    /// before the server has started, and connections made meanwhile wait in its backlog until the server answers.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>The address clients reach the server at (behind a proxy, the proxy's); every address the server writes starts with it.</summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>The folder of the SQLite database; with neither this nor <see cref="PostgresConnectionString"/>, nothing is kept after a stop.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A PostgreSQL connection string; takes precedence over <see cref="DataDirectory"/>. Several servers may share the database.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>The file holding the admin interface's bearer token; the admin interface is off without one.</summary>
    public string? AdminTokenFile { get; init; }

    /// <summary>Largest media file the admin interface takes.</summary>
    public long MaxUploadBytes { get; init; } = DefaultMaxUploadBytes;

    /// <summary>How often the server looks for catalogue changes made by other servers on the same database.</summary>
    public TimeSpan CatalogueRefreshInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Whether <see cref="Log"/> gets a line per request answered (start-up, storage and admin lines come regardless).</summary>
    public bool LogRequests { get; init; } = true;

    /// <summary>The clock requests are stamped with (UTC days of the report); the system's by default.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Whether <see cref="AdServerHost.Records"/> keeps every request (for tests); a long-running server turns it off, its store has them.</summary>
    public bool KeepRecords { get; init; } = true;

    /// <summary>Whether fault switches may be used; off, every switch stays off and setting one throws.</summary>
    public bool EnableFaults { get; init; }

    /// <summary>
    /// Extra host settings, such as Kestrel's "Kestrel:Certificates:Default:Path" and "...:Password"; the standalone
    /// server also reads them from the environment ("Kestrel__Certificates__Default__Path").
    /// </summary>
    public IReadOnlyDictionary<string, string?> Settings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The catalogue file to serve; the shipped demo catalogue when neither this nor <see cref="Catalogue"/> is set.</summary>
    public string? CataloguePath { get; init; }

    /// <summary>A catalogue built in code; takes precedence over <see cref="CataloguePath"/>.</summary>
    public AdCatalogue? Catalogue { get; init; }

    /// <summary>Largest request body accepted; larger ones are answered 413.</summary>
    public long MaxRequestBodyBytes { get; init; } = DefaultMaxRequestBodyBytes;

    /// <summary>Fault switches set at start (they can be changed later through <see cref="AdServerHost.Faults"/>).</summary>
    public AdServerFaultSettings Faults { get; init; } = new();

    /// <summary>Receives one line per request answered and the reason of every refusal; nothing is logged when null.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>Checks the options, naming the first bad one.</summary>
    /// <exception cref="ArgumentException">An option is out of range.</exception>
    public void Validate()
    {
        if (Port is < 0 or > 65535)
        {
            throw new ArgumentException($"AdServerOptions.Port must be between 0 and 65535 (0 picks a free port), got {Port}.", nameof(Port));
        }

        if (MaxRequestBodyBytes is <= 0 or > MaxRequestBodyLimit)
        {
            throw new ArgumentException(
                $"AdServerOptions.MaxRequestBodyBytes must be between 1 and {MaxRequestBodyLimit}, got {MaxRequestBodyBytes}.", nameof(MaxRequestBodyBytes));
        }

        ArgumentNullException.ThrowIfNull(Faults, nameof(Faults));
        ArgumentNullException.ThrowIfNull(Urls, nameof(Urls));
        if (ListenSocket is not null && (Urls.Count > 0 || ListenSocket.LocalEndPoint is not IPEndPoint))
        {
            throw new ArgumentException("AdServerOptions.ListenSocket must be a bound IP socket, and Urls empty with it.", nameof(ListenSocket));
        }
        ArgumentNullException.ThrowIfNull(Settings, nameof(Settings));
        ArgumentNullException.ThrowIfNull(Clock, nameof(Clock));
        foreach (var url in Urls)
        {
            if (!Uri.TryCreate(url?.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal), UriKind.Absolute, out var bind)
                || (bind.Scheme != Uri.UriSchemeHttp && bind.Scheme != Uri.UriSchemeHttps))
            {
                throw new ArgumentException($"AdServerOptions.Urls: \"{url}\" is not an http or https address to listen on.", nameof(Urls));
            }
        }

        if (PublicUrl is { } publicUrl
            && (!publicUrl.IsAbsoluteUri || (publicUrl.Scheme != Uri.UriSchemeHttp && publicUrl.Scheme != Uri.UriSchemeHttps) || publicUrl.Query.Length > 0 || publicUrl.Fragment.Length > 0))
        {
            throw new ArgumentException($"AdServerOptions.PublicUrl must be an absolute http(s) address without query, got \"{publicUrl}\".", nameof(PublicUrl));
        }

        if (MaxUploadBytes is <= 0 or > int.MaxValue)
        {
            throw new ArgumentException($"AdServerOptions.MaxUploadBytes must be between 1 and {int.MaxValue}, got {MaxUploadBytes}.", nameof(MaxUploadBytes));
        }

        if (CatalogueRefreshInterval <= TimeSpan.Zero)
        {
            throw new ArgumentException($"AdServerOptions.CatalogueRefreshInterval must be positive, got {CatalogueRefreshInterval}.", nameof(CatalogueRefreshInterval));
        }
    }
}
