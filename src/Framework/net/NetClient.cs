/*
 * Runs an HTTP request through one pooled client and turns the outcome into a NetResponse.
 * SendAsync does the exchange: it sends, takes status and headers, reads the body under the
 * request's size cap, and maps timeouts, cancels and transport errors to status codes. Send runs
 * SendAsync on a worker and posts the callback through MainThreadDispatch. Create builds the
 * client on first use, on a handler from NetConnections, so the Allow rule covers its connections.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Halvern.Net;

/// <summary>
/// The framework's HTTP client: one shared <see cref="System.Net.Http.HttpClient"/> with pooled connections. Timeouts
/// are set per request by the callers, so the client itself never times out.
/// </summary>
public static class NetClient
{
    private static readonly Lazy<HttpClient> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client. Safe to use from any thread.</summary>
    public static HttpClient HttpClient => Shared.Value;

    /// <summary>Redirects followed before a request fails.</summary>
    public const int MaxRedirects = 10;

    /// <summary>
    /// Sends <paramref name="request"/> and reads the answer (at most <see cref="NetRequest.MaxResponseBytes"/>) on the
    /// calling task's thread. Failures (no answer, non-2xx status, timeout, cancel, oversized body) come back as a
    /// response with a status and an error text, never as an exception.
    /// </summary>
    public static async Task<NetResponse> SendAsync(NetRequest request, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The clock starts here, so the limit covers connecting, redirects and reading the body
        // together. With a limit of 0 or less the source has no timer and does not fire.
        using var timeout = request.TimeoutMilliseconds > 0 ? new CancellationTokenSource(request.TimeoutMilliseconds) : new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timeout.Token);
        int httpStatus = 0;
        IReadOnlyDictionary<string, string> headers = new Dictionary<string, string>();
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body is not null)
            {
                message.Content = new ByteArrayContent(request.Body);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", request.ContentType);
            }
            foreach (var (name, value) in request.Headers)
            {
                // The message's own collection refuses content headers such as Content-Language,
                // so they go to the body's collection; without a body they are dropped.
                if (!message.Headers.TryAddWithoutValidation(name, value)) message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            // Returns once the headers are in. Waiting for the full content would buffer the body
            // before the cap could be checked.
            using var response = await HttpClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            httpStatus = (int)response.StatusCode;
            headers = CollectHeaders(response);
            // A missing Content-Length is null, which compares as false, so a body of unknown
            // length goes on to the counted read.
            if (response.Content.Headers.ContentLength > request.MaxResponseBytes)
                return TooLarge(request, httpStatus, headers);
            var (body, complete) = await ReadCappedAsync(response, request.MaxResponseBytes, linked.Token).ConfigureAwait(false);
            if (!complete) return TooLarge(request, httpStatus, headers);
            if (!response.IsSuccessStatusCode)
            {
                // The server's error body is kept for the caller. A 404 gives BadRequest and a
                // text like "HTTP/1.1 404 Not Found"; TrimEnd drops the blank left by an empty
                // reason phrase.
                return new NetResponse(FileDownloaderStatusCode.FromHttpStatus(httpStatus), httpStatus,
                    $"HTTP/{response.Version} {httpStatus} {response.ReasonPhrase}".TrimEnd(), body, headers);
            }
            return new NetResponse(FileDownloaderStatusCode.Success, httpStatus, string.Empty, body, headers);
        }
        catch (OperationCanceledException)
        {
            // A cancel and a timeout surface as the same exception, so the caller's token decides
            // which of the two is reported.
            return cancellationToken.IsCancellationRequested
                ? new NetResponse(FileDownloaderStatusCode.Cancelled, httpStatus, FileDownloaderStatusCode.CancelledText, [], headers)
                : new NetResponse(FileDownloaderStatusCode.Timeout, httpStatus, FileDownloaderStatusCode.TimeoutText, [], headers);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException or NotSupportedException or ArgumentException)
        {
            // A connection that fails before an answer gives BadRequest; one that breaks while the
            // body of a 200 is read gives UnknownError.
            var status = httpStatus == 0 ? FileDownloaderStatusCode.BadRequest : FileDownloaderStatusCode.FromHttpStatus(httpStatus);
            return new NetResponse(status, httpStatus, e.Message, [], headers);
        }
    }

    /// <summary>Sends <paramref name="request"/> on a worker thread and calls <paramref name="completed"/> on the main thread.</summary>
    public static void Send(NetRequest request, Action<NetResponse>? completed)
    {
        ArgumentNullException.ThrowIfNull(request);
        // Begun before the task is queued and ended in the finally, so it lasts until the callback
        // is posted, not until the callback has run.
        var work = Tidrel.Engine.BackgroundWork.Begin();
        _ = Task.Run(async () =>
        {
            try
            {
                var response = await SendAsync(request).ConfigureAwait(false);
                if (completed is not null) MainThreadDispatch.Post(() => completed(response));
            }
            finally
            {
                work.End();
            }
        });
    }

    internal static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers.NonValidated);
        // Added second, so a content header replaces a response header of the same name.
        Add(response.Content.Headers.NonValidated);
        return headers;

        void Add(HttpHeadersNonValidated source)
        {
            foreach (var (name, values) in source) headers[name] = string.Join(", ", values);
        }
    }

    private static NetResponse TooLarge(NetRequest request, int httpStatus, IReadOnlyDictionary<string, string> headers)
        => new(FileDownloaderStatusCode.UnknownError, httpStatus, $"The response is larger than {request.MaxResponseBytes} bytes.", [], headers);

    private static async Task<(byte[] Body, bool Complete)> ReadCappedAsync(HttpResponseMessage response, long cap, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                int read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0) return (buffer.ToArray(), true);
                // Checked before the write, so the buffer never grows past the cap, while exactly
                // cap bytes still pass. With a cap of 20000, 16384 bytes held and 4000 more read,
                // 20384 is over and the partial body is dropped.
                if (buffer.Length + read > cap) return ([], false);
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static HttpClient Create()
    {
        var handler = NetConnections.CreateHandler(allowAutoRedirect: true, MaxRedirects);
        // Bodies stay as the server sent them, so the cap and Content-Length count the same bytes.
        handler.AutomaticDecompression = DecompressionMethods.None;
        handler.PooledConnectionLifetime = TimeSpan.FromMinutes(5);
        handler.PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1);
        handler.ConnectTimeout = TimeSpan.FromSeconds(30);
        handler.MaxConnectionsPerServer = 32;
        handler.UseCookies = false;
        // HttpClient's default limit of 100 seconds would otherwise cut off requests that allow
        // themselves longer.
        return new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
