using System.Net;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tidrel.AdServer;

/// <summary>
/// A running ad server. Start one with <see cref="StartAsync"/>; its fault switches (when enabled) and records are live
/// while it runs. Dispose it (or call <see cref="StopAsync"/>) to close its ports; writes already accepted are committed
/// before the store closes.
/// </summary>
public sealed class AdServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly AdServerEndpoints endpoints;
    private readonly ReportEndpoints reports;
    private readonly IAdStore store;
    private readonly LiveCatalogue catalogue;
    private readonly CancellationTokenSource refreshing = new();
    private Task refresh = Task.CompletedTask;
    private int stopped;

    private AdServerHost(
        WebApplication app, AdServerEndpoints endpoints, ReportEndpoints reports, IAdStore store, LiveCatalogue catalogue, Uri baseAddress,
        IReadOnlyList<Uri> listenAddresses, AdServerFaults faults, AdServerRecords records)
    {
        this.app = app;
        this.endpoints = endpoints;
        this.reports = reports;
        this.store = store;
        this.catalogue = catalogue;
        BaseAddress = baseAddress;
        ListenAddresses = listenAddresses;
        Addresses = new AdServerAddresses(baseAddress);
        Faults = faults;
        Records = records;
    }

    /// <summary>
    /// The address every written address starts with: the public address when one is set, else the first address
    /// listened on (loopback for a wildcard), for example "http://127.0.0.1:51234/".
    /// </summary>
    public Uri BaseAddress { get; }

    /// <summary>The addresses listened on, as bound (with the ports picked for port 0).</summary>
    public IReadOnlyList<Uri> ListenAddresses { get; }

    /// <summary>The absolute addresses of the routes.</summary>
    public AdServerAddresses Addresses { get; }

    /// <summary>The address of the catalogue's banner host page, or null when it has none.</summary>
    public string? BannerHostPageAddress => Catalogue.BannerHostPage is { } page ? Addresses.Media(page) : null;

    /// <summary>The fault switches, live; with fault injection off (the default) switching one on throws.</summary>
    public AdServerFaults Faults { get; }

    /// <summary>What this server has received since it started (in memory, for tests and diagnostics).</summary>
    public AdServerRecords Records { get; }

    /// <summary>Where the server stores what it answered, for example "SQLite /srv/ads/adserver.db".</summary>
    public string Storage => store.Description;

    /// <summary>
    /// The catalogue served. Replacing it takes effect with the next request and is not stored: the next stored change
    /// (admin interface, another instance) replaces it again.
    /// </summary>
    public AdCatalogue Catalogue
    {
        get => endpoints.Catalogue;
        set => endpoints.Catalogue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A task that completes when the server has stopped.</summary>
    public Task Completion => app.WaitForShutdownAsync();

    /// <summary>Starts a server with <paramref name="options"/> (defaults: a free loopback port, the shipped demo catalogue, memory storage).</summary>
    /// <exception cref="ArgumentException">The options are out of range, or the admin token file is unusable.</exception>
    /// <exception cref="AdCatalogueException">The catalogue cannot be read or is incomplete.</exception>
    public static async Task<AdServerHost> StartAsync(AdServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new AdServerOptions();
        options.Validate();
        var fileCatalogue = options.Catalogue ?? AdCatalogue.Load(options.CataloguePath ?? AdCatalogue.DefaultPath);
        var token = options.AdminTokenFile is { } tokenFile ? AdminToken.FromFile(tokenFile) : null;

        var faults = new AdServerFaults(options.EnableFaults);
        faults.Apply(options.Faults);
        var records = new AdServerRecords(options.KeepRecords);
        var store = AdStores.Create(options);
        WebApplication? app = null;
        try
        {
            await store.InitializeAsync(cancellationToken).ConfigureAwait(false);
            var catalogue = new LiveCatalogue(fileCatalogue, store, options.Log);
            await catalogue.StartAsync(cancellationToken).ConfigureAwait(false);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
            {
                ApplicationName = typeof(AdServerHost).Assembly.GetName().Name,
                ContentRootPath = AppContext.BaseDirectory,
                Args = [],
            });
            if (options.Settings.Count > 0)
            {
                AddSettings(builder, options.Settings);
            }

            builder.Logging.ClearProviders();
            builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
            if (options.Urls.Count > 0)
            {
                ListenOn(builder, options.Urls);
            }

            if (options.ListenSocket is { } taken)
            {
                // Kestrel listens on the socket it is handed instead of one it would bind itself.
                builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = endpoint =>
                    endpoint.Equals(taken.LocalEndPoint) ? taken : SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint));
            }

            builder.WebHost.ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                // The handlers refuse bodies above the cap with a 413; Kestrel's own limit only cuts off bodies far beyond it.
                kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes * 4, options.MaxRequestBodyBytes + (1024 * 1024));
                if (options.ListenSocket is { LocalEndPoint: IPEndPoint bound })
                {
                    kestrel.Listen(bound);
                }
                else if (options.Urls.Count == 0)
                {
                    kestrel.Listen(IPAddress.Loopback, options.Port);
                }
            });

            app = builder.Build();
            var endpoints = new AdServerEndpoints(catalogue, store, faults, records, options.MaxRequestBodyBytes, options.Clock, options.Log, options.LogRequests);
            var reports = new ReportEndpoints(store, options.Clock, options.Log);
            new AdminEndpoints(catalogue, token, () => endpoints.Addresses, options.MaxRequestBodyBytes, options.MaxUploadBytes, options.Log).Map(app);
            endpoints.Map(app);
            reports.Map(app);

            await app.StartAsync(cancellationToken).ConfigureAwait(false);

            var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses
                .Select(a => new Uri(a)).ToArray();
            var baseAddress = BaseAddressOf(options.PublicUrl, bound);
            var host = new AdServerHost(app, endpoints, reports, store, catalogue, baseAddress, bound, faults, records);
            endpoints.Addresses = host.Addresses;
            if (store is not MemoryAdStore)
            {
                // Other instances may change the stored catalogue; one in memory is this server's alone.
                host.refresh = Task.Run(() => host.RefreshLoopAsync(options.CatalogueRefreshInterval, options.Log), CancellationToken.None);
            }
            options.Log?.Invoke(
                $"ad server listening on {string.Join(", ", bound.Select(b => b.AbsoluteUri))}, writing addresses on {baseAddress}, " +
                $"{host.Catalogue.Apps.Count} promoted apps, storage {store.Description}, admin interface {(token is null ? "off" : "on")}" +
                (options.EnableFaults ? ", fault injection ON" : ""));
            return host;
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync().ConfigureAwait(false);
            }

            await store.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>The report of a date range (UTC days, both included), as the report page shows it.</summary>
    public Task<AdReport> ReadReportAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken = default) =>
        reports.ReadAsync(from, to, cancellationToken);

    /// <summary>Stops listening; requests in flight get a moment to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
            await refreshing.CancelAsync().ConfigureAwait(false);
            await refresh.ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        await store.DisposeAsync().ConfigureAwait(false);
        refreshing.Dispose();
    }

    // The game's loopback server takes neither path; apart, their code is not even compiled at its start.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void AddSettings(WebApplicationBuilder builder, IReadOnlyDictionary<string, string?> settings) =>
        builder.Configuration.AddInMemoryCollection(settings);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void ListenOn(WebApplicationBuilder builder, IReadOnlyList<string> urls)
    {
        // Kestrel's own configuration ("Kestrel:Certificates:Default:Path" and the like) supplies HTTPS certificates.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.UseUrls([.. urls]);
    }

    private static Uri BaseAddressOf(Uri? publicUrl, IReadOnlyList<Uri> bound)
    {
        if (publicUrl is not null)
        {
            var text = publicUrl.AbsoluteUri;
            return new Uri(text.EndsWith('/') ? text : text + "/");
        }

        var first = bound.FirstOrDefault(b => b.Scheme == Uri.UriSchemeHttp) ?? bound[0];
        var wildcard = first.Host is "0.0.0.0" or "[::]" or "::" or "+" or "*" or "localhost";
        return new UriBuilder(first.Scheme, wildcard ? "127.0.0.1" : first.Host, first.Port, "/").Uri;
    }

    private async Task RefreshLoopAsync(TimeSpan interval, Action<string>? log)
    {
        using var timer = new PeriodicTimer(interval);
        var failing = false;
        while (await timer.WaitForNextTickAsync(refreshing.Token).ConfigureAwait(false))
        {
            try
            {
                await catalogue.RefreshAsync(refreshing.Token).ConfigureAwait(false);
                failing = false;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (!failing)
                {
                    log?.Invoke($"catalogue: could not look for stored changes ({e.GetType().Name}: {e.Message}); still serving the last one");
                }

                failing = true;
            }
        }
    }
}
