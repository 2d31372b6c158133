/*
 * Hosts a real Kestrel server inside the test process and passes every request to one replaceable
 * delegate. StartAsync is the only way in: it builds the app, wires the delegate, starts listening
 * and only then fills in BaseAddress. Disposal stops the listener before releasing the app.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tidrel.Reliability.Tests.Support;

/// <summary>A loopback HTTP server whose every answer the test writes (bodies the ad server never sends).</summary>
public sealed class BodyServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private int requests;

    private BodyServer(WebApplication app, Func<HttpContext, Task> handler)
    {
        this.app = app;
        Handler = handler;
    }

    public Uri BaseAddress { get; private set; } = null!;

    public Func<HttpContext, Task> Handler { get; set; }

    public int Requests => Volatile.Read(ref requests);

    public static async Task<BodyServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers running side by side do not collide.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new BodyServer(app, handler);
        app.Run(context =>
        {
            // Counted before the handler runs, so a request whose handler throws or never finishes
            // is included. Requests arrive on several threads, hence the interlocked add.
            Interlocked.Increment(ref server.requests);
            // Handler is read per request, so a test can swap the answer while the server runs.
            return server.Handler(context);
        });
        await app.StartAsync();
        // The chosen port is known only after StartAsync.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    /// <summary>A handler that answers every request with <paramref name="body"/> as JSON.</summary>
    public static Func<HttpContext, Task> Json(string body) => context =>
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body);
    };

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
