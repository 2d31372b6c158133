/*
 * Runs an HTTP listener on loopback so that tests can fetch from real URLs. The constructor binds
 * a port and starts the accept loop; each request then runs on its own task, is counted by path,
 * and goes to the handler mapped for that path or gets a 404. The mapping helpers all register
 * through one method and differ in how they deliver the body: whole, status only, paused halfway
 * or cut short. Disposing signals the stop before closing the listener, because the accept loop
 * uses that signal to tell shutdown from failure.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Halvern.Tests.Assets.Support;

/// <summary>A small HTTP server on 127.0.0.1 (a free port) serving the routes a test maps; counts the requests per path.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Keys are compared ordinally, so "/A" and "/a" are two routes.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpListenerContext, Task>> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stopping = new();
    private readonly Task loop;

    public LoopbackServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        loop = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    /// <summary>
    /// Raised before the route lookup, so requests that end in a 404 are counted too.
    /// </summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new(StringComparer.Ordinal);

    public string Url(string path) => BaseUrl + path;

    /// <summary>
    /// A path that was never requested gives 0.
    /// </summary>
    public int HitsOf(string path) => Hits.GetValueOrDefault(path);

    /// <summary>
    /// Mapping a path again replaces its handler, also while the server is running.
    /// </summary>
    public void Map(string path, Func<HttpListenerContext, Task> handler) => routes[path] = handler;

    /// <summary>Serves <paramref name="body"/> with a Content-Length, in chunks of <paramref name="chunk"/> bytes.</summary>
    public void MapFile(string path, byte[] body, string? contentType, int chunk = 16 * 1024, IReadOnlyDictionary<string, string>? headers = null)
        => Map(path, async context =>
        {
            var response = context.Response;
            response.StatusCode = 200;
            if (contentType is not null) response.ContentType = contentType;
            if (headers is not null) foreach (var (k, v) in headers) response.AddHeader(k, v);
            response.ContentLength64 = body.Length;
            // The last chunk is cut to what is left: 40,000 bytes in chunks of 16,384 go out as
            // 16,384, 16,384 and 7,232. An empty body writes nothing.
            for (int offset = 0; offset < body.Length; offset += chunk)
                await response.OutputStream.WriteAsync(body.AsMemory(offset, Math.Min(chunk, body.Length - offset)));
            response.Close();
        });

    public void MapStatus(string path, int status)
        => Map(path, context =>
        {
            context.Response.StatusCode = status;
            context.Response.Close();
            return Task.CompletedTask;
        });

    /// <summary>Sends the headers and the first half of the body, then waits for <paramref name="release"/> before the rest.</summary>
    public void MapHeld(string path, byte[] body, string? contentType, Task release)
        => Map(path, async context =>
        {
            var response = context.Response;
            if (contentType is not null) response.ContentType = contentType;
            response.ContentLength64 = body.Length;
            // Integer division: a body of 5 bytes is sent as 2 and then 3.
            int half = body.Length / 2;
            await response.OutputStream.WriteAsync(body.AsMemory(0, half));
            await response.OutputStream.FlushAsync();
            // The 20-second limit lets the handler go on even if the test never completes the
            // release task.
            await Task.WhenAny(release, Task.Delay(TimeSpan.FromSeconds(20)));
            try
            {
                await response.OutputStream.WriteAsync(body.AsMemory(half));
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went away.
            }
        });

    /// <summary>Announces <paramref name="length"/> bytes, sends <paramref name="sent"/> of them and drops the connection.</summary>
    public void MapTruncated(string path, int length, int sent, string? contentType)
        => Map(path, async context =>
        {
            var response = context.Response;
            if (contentType is not null) response.ContentType = contentType;
            response.ContentLength64 = length;
            // Fewer bytes than announced leave the client waiting for the rest, which the abort
            // then denies it.
            await response.OutputStream.WriteAsync(new byte[sent]);
            await response.OutputStream.FlushAsync();
            await Task.Delay(50);
            response.Abort();
        });

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                // Stopping the listener makes this pending call throw, which is how the loop wakes
                // up at shutdown.
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a held response does not keep other requests from being accepted.
            _ = Task.Run(() => Handle(context));
        }
    }

    private async Task Handle(HttpListenerContext context)
    {
        // The query is left out: "/a?x=1" is counted and routed as "/a".
        var path = context.Request.Url!.AbsolutePath;
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        try
        {
            if (routes.TryGetValue(path, out var handler)) await handler(context);
            else
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The client closed the connection.
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick a free port, which can be read only after the start. The
        // probe is stopped so that the listener can bind the same number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        // Must come before the stop, so that the exception it causes in the accept loop is seen as
        // shutdown.
        stopping.Cancel();
        try
        {
            listener.Stop();
            listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        // Waits for the accept loop only; handlers still running are not waited for.
        loop.Wait(TimeSpan.FromSeconds(2));
        stopping.Dispose();
    }
}
