using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tidrel.Desktop.Tests.Hostile;

/// <summary>
/// An ad server on loopback that answers what the test scripts, the way a broken or malicious one might: any queue
/// answer, redirect chains of any length towards any scheme, media of any size with or without its length, dropped
/// connections. Every request is recorded.
/// </summary>
public sealed class HostileAdServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentQueue<string> requests = new();
    private readonly ConcurrentQueue<string> queueBodies = new();

    private HostileAdServer(WebApplication app) => this.app = app;

    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>The answer to a queue request, given its body: a status and a JSON body.</summary>
    public Func<string, (int Status, string Body)> Queue { get; set; } = _ => (204, "");

    /// <summary>The answers of GET requests by path and query ("c/loop", "media/promo.gif"); others are 404.</summary>
    public ConcurrentDictionary<string, Answer> Routes { get; } = new(StringComparer.Ordinal);

    /// <summary>Every request as "METHOD path?query", in order of arrival.</summary>
    public IReadOnlyList<string> Requests => [.. requests];

    public IReadOnlyList<string> QueueBodies => [.. queueBodies];

    /// <summary>The absolute address of <paramref name="path"/> on this server.</summary>
    public string Url(string path) => new Uri(BaseAddress, path).AbsoluteUri;

    /// <summary>GET requests of <paramref name="pathAndQuery"/> so far.</summary>
    public int Hits(string pathAndQuery) => requests.Count(r => r == "GET /" + pathAndQuery);

    public static async Task<HostileAdServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new HostileAdServer(app);
        app.Run(server.AnswerAsync);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return server;
    }

    private async Task AnswerAsync(HttpContext context)
    {
        var path = context.Request.Path.Value?.TrimStart('/') ?? "";
        var key = path + context.Request.QueryString.Value;
        requests.Enqueue(context.Request.Method + " /" + key);
        if (HttpMethods.IsPost(context.Request.Method))
        {
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            if (path == "api/queue")
            {
                queueBodies.Enqueue(body);
                var (status, answer) = Queue(body);
                context.Response.StatusCode = status;
                context.Response.ContentType = "application/json";
                if (answer.Length > 0) await context.Response.WriteAsync(answer);
                return;
            }
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync("""{"status":"recorded"}""");
            return;
        }
        if (!Routes.TryGetValue(key, out var route) && !Routes.TryGetValue(path, out route))
        {
            context.Response.StatusCode = 404;
            return;
        }
        switch (route)
        {
            case Answer.Redirect redirect:
                context.Response.StatusCode = redirect.Status;
                context.Response.Headers.Location = redirect.Location;
                return;
            case Answer.Page page:
                context.Response.ContentType = page.ContentType;
                context.Response.ContentLength = page.Body.Length;
                await context.Response.Body.WriteAsync(page.Body);
                return;
            case Answer.Endless endless:
                context.Response.ContentType = endless.ContentType;
                if (endless.AnnounceLength) context.Response.ContentLength = endless.Size;
                var chunk = new byte[64 * 1024];
                try
                {
                    for (long left = endless.Size; left > 0 && !context.RequestAborted.IsCancellationRequested; left -= chunk.Length)
                    {
                        var n = (int)Math.Min(chunk.Length, left);
                        await context.Response.Body.WriteAsync(chunk.AsMemory(0, n), context.RequestAborted);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or IOException)
                {
                    // The client stopped reading: that is what a size limit does.
                }
                return;
            case Answer.Drop:
                context.Abort();
                return;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>What a GET route answers.</summary>
    public abstract record Answer
    {
        /// <summary>A redirect status with a Location written as it stands.</summary>
        public sealed record Redirect(int Status, string Location) : Answer;

        /// <summary>A file with its type and length.</summary>
        public sealed record Page(string ContentType, byte[] Body) : Answer;

        /// <summary><paramref name="Size"/> zero bytes, with or without a Content-Length.</summary>
        public sealed record Endless(string ContentType, long Size, bool AnnounceLength) : Answer;

        /// <summary>The connection is cut without an answer.</summary>
        public sealed record Drop : Answer;
    }
}
