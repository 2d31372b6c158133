using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tidrel.AdServer;

/// <summary>
/// A running ad server on the loopback interface. Start one with <see cref="StartAsync"/>; its fault switches and records
/// are live while it runs. Dispose it (or call <see cref="StopAsync"/>) to close the port.
/// </summary>
public sealed class AdServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly AdServerEndpoints endpoints;
    private int stopped;

    private AdServerHost(WebApplication app, AdServerEndpoints endpoints, Uri baseAddress, AdServerFaults faults, AdServerRecords records)
    {
        this.app = app;
        this.endpoints = endpoints;
        BaseAddress = baseAddress;
        Addresses = new AdServerAddresses(baseAddress);
        Faults = faults;
        Records = records;
    }

    /// <summary>The bound address, for example "http://127.0.0.1:51234/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The absolute addresses of the routes.</summary>
    public AdServerAddresses Addresses { get; }

    /// <summary>The address of the catalogue's banner host page, or null when it has none.</summary>
    public string? BannerHostPageAddress => Catalogue.BannerHostPage is { } page ? Addresses.Media(page) : null;

    /// <summary>The fault switches, live.</summary>
    public AdServerFaults Faults { get; }

    /// <summary>What the server has received.</summary>
    public AdServerRecords Records { get; }

    /// <summary>The catalogue served; replacing it takes effect with the next request.</summary>
    public AdCatalogue Catalogue
    {
        get => endpoints.Catalogue;
        set => endpoints.Catalogue = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A task that completes when the server has stopped.</summary>
    public Task Completion => app.WaitForShutdownAsync();

    /// <summary>Starts a server with <paramref name="options"/> (defaults: a free port and the shipped demo catalogue).</summary>
    /// <exception cref="ArgumentException">The options are out of range.</exception>
    /// <exception cref="AdCatalogueException">The catalogue cannot be read or is incomplete.</exception>
    public static async Task<AdServerHost> StartAsync(AdServerOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new AdServerOptions();
        options.Validate();
        var catalogue = options.Catalogue ?? AdCatalogue.Load(options.CataloguePath ?? AdCatalogue.DefaultPath);

        var faults = new AdServerFaults();
        faults.Apply(options.Faults);
        var records = new AdServerRecords();

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(AdServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // The handlers refuse bodies above the cap with a 413; Kestrel's own limit only cuts off bodies far beyond it.
            kestrel.Limits.MaxRequestBodySize = Math.Max(options.MaxRequestBodyBytes * 4, options.MaxRequestBodyBytes + (1024 * 1024));
            kestrel.Listen(IPAddress.Loopback, options.Port);
        });

        var app = builder.Build();
        var endpoints = new AdServerEndpoints(catalogue, faults, records, options.MaxRequestBodyBytes, options.Log);
        endpoints.Map(app);

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.GetRequiredFeature<IServerAddressesFeature>().Addresses.Single();
        var port = new Uri(bound).Port;
        var host = new AdServerHost(app, endpoints, new Uri($"http://127.0.0.1:{port}/"), faults, records);
        endpoints.Addresses = host.Addresses;
        options.Log?.Invoke($"ad server listening on {host.BaseAddress} with {catalogue.Apps.Count} promoted apps");
        return host;
    }

    /// <summary>Stops listening; requests in flight get a moment to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        if (Interlocked.Exchange(ref stopped, 1) == 0)
        {
            await app.StopAsync(cancellationToken).ConfigureAwait(false);
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
