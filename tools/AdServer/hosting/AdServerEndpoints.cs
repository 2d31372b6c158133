/*
 * Answers the ad server's HTTP routes: queue requests, display events, media files, clicks,
 * impressions and a small info page. Map binds the routes to the handlers, and Addresses has to be
 * set before a handler needs absolute links. The handlers other than the info page first wait out
 * a set delay, then let a forced status replace the normal answer, and only then judge the
 * request. Queue requests, events, clicks and impressions are written to the store before the
 * success answer goes out; media transfers are noted only in the in-memory records. Helpers at the
 * end read bodies, store, refuse and write answers, so that errors share one JSON shape.
 */
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Tidrel.AdServer;

/// <summary>The request handlers of the ad server.</summary>
internal sealed class AdServerEndpoints(
    LiveCatalogue catalogue,
    IAdStore store,
    AdServerFaults faults,
    AdServerRecords records,
    long maxBodyBytes,
    TimeProvider clock,
    Action<string>? log,
    bool logRequests)
{
    /// <summary>The header a client may send to make a retried request count once.</summary>
    public const string RequestKeyHeader = "Idempotency-Key";

    /// <summary>
    /// Longest key accepted, in characters after trimming; see TryRequestKey.
    /// </summary>
    private const int MaxRequestKeyLength = 200;
    private const string JsonType = "application/json";
    private static readonly JsonSerializerOptions ErrorJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    /// <summary>
    /// Throws on invalid bytes, which ReadJsonBodyAsync turns into a 400. Encoding.UTF8 would
    /// replace them with U+FFFD and let an altered text through.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly QueueAnswerCache answers = new();
    /// <summary>
    /// Null until the host assigns Addresses. Volatile, so request threads see the new value
    /// without a lock.
    /// </summary>
    private volatile AdServerAddresses? addresses;

    /// <summary>
    /// Reads the live catalogue on each call, so two reads within one request may return different
    /// ones. A handler that needs a consistent view keeps the result in a local, as MediaAsync and
    /// InfoAsync do.
    /// </summary>
    public AdCatalogue Catalogue
    {
        get => catalogue.Current;
        set => catalogue.Current = value;
    }

    public AdServerAddresses? Addresses
    {
        get => addresses;
        set => addresses = value;
    }

    /// <summary>
    /// Registers the 404 answer and the routes. The middleware can ask for the endpoint because
    /// WebApplication runs routing ahead of it unless the app places UseRouting itself.
    /// </summary>
    public void Map(WebApplication routes)
    {
        // Unknown paths get a JSON 404; a known path with the wrong method keeps routing's 405.
        routes.Use(next => context => context.GetEndpoint() is null
            ? WriteErrorAsync(context, StatusCodes.Status404NotFound, "No such route on this ad server.")
            : next(context));
        routes.MapPost("/api/queue", QueueAsync);
        routes.MapPost("/api/event", EventAsync);
        // The catch-all parameter takes the rest of the path with its slashes, so files in
        // subfolders match; it is null for the bare folder. HEAD is mapped to the same handler,
        // which then leaves out the body.
        routes.MapMethods("/media/{**path}", [HttpMethods.Get, HttpMethods.Head], MediaAsync);
        routes.MapGet("/click/{appId}", ClickAsync);
        routes.MapGet("/impression/{appId}", ImpressionAsync);
        routes.MapGet("/", InfoAsync);
    }

    /// <summary>
    /// Parses a queue request, gets the matching answer from the cache, stores the request with its
    /// offers and sends the answer, spoiled if a body fault is on. Each outcome is also added to
    /// the records under the status that was chosen.
    /// </summary>
    private async Task QueueAsync(HttpContext context)
    {
        var received = clock.GetUtcNow();
        // Read before the delay and the forced status, so the record of a forced answer can still
        // show what the client sent. A refusal is only carried along here and answered further
        // down.
        var body = await ReadJsonBodyAsync(context).ConfigureAwait(false);
        QueuePayload? payload = null;
        // Stays at 499 until an answer is chosen, so a client that leaves during the delay is
        // recorded with that status.
        var status = StatusCodes.Status499ClientClosedRequest;
        try
        {
            await DelayAsync(AdServerRoute.Queue, context).ConfigureAwait(false);
            // TakeStatus counts down, so call it once per request. It comes before the body
            // checks, which means that a bad request uses up a forced answer too: with 503 set for
            // two requests, the first two get 503 whatever they contain, and the third is handled
            // normally. A client that leaves during the delay uses up none.
            if (faults.TakeStatus(AdServerRoute.Queue) is { } forced)
            {
                status = forced;
                records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, null, status));
                await WriteForcedAsync(context, AdServerRoute.Queue, forced, null).ConfigureAwait(false);
                return;
            }

            if (body.Refusal is { } refusal)
            {
                status = refusal.Status;
                records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, null, status));
                await RejectAsync(context, received, "queue", refusal.Status, refusal.Message, null, null, body.Text).ConfigureAwait(false);
                return;
            }

            try
            {
                // Text is not null here, because a JsonBody without a refusal carries one.
                payload = PayloadParser.ParseQueue(body.Text!);
            }
            catch (RequestValidationException e)
            {
                status = StatusCodes.Status400BadRequest;
                records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, null, status));
                await RejectAsync(context, received, "queue", status, e.Message, e.Field, null, body.Text).ConfigureAwait(false);
                return;
            }

            // Answered through WriteErrorAsync and not RejectAsync, so this refusal goes to the
            // records and the log but not to the store.
            if (!TryRequestKey(context, out var key))
            {
                status = StatusCodes.Status400BadRequest;
                records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, null, status));
                await WriteErrorAsync(context, status, $"The {RequestKeyHeader} header is longer than {MaxRequestKeyLength} characters.").ConfigureAwait(false);
                return;
            }

            // Changes only the name given in the answer. The payload keeps the app that asked, and
            // the payload is what gets stored.
            var answerApp = faults.AnswerAppId ?? payload.AppId;
            var fault = faults.QueueBody;
            // The day is the UTC date of arrival, so the server's time zone has no influence. A
            // size is passed only for the Huge fault; for the others it is 0.
            var answer = answers.Get(
                Catalogue, RequireAddresses(), payload, DateOnly.FromDateTime(received.UtcDateTime), faults.AnswerAllUnits, answerApp,
                fault == QueueBodyFault.Huge ? faults.HugeBodyBytes : 0);
            // Malformed, Null and Empty replace the body altogether. Huge and Truncated start from
            // the answer's own body, as a normal answer does.
            var content = fault switch
            {
                QueueBodyFault.Malformed => QueueResponseWriter.Malformed(),
                QueueBodyFault.Null => "null"u8.ToArray(),
                QueueBodyFault.Empty => [],
                _ => answer.Body,
            };
            if (fault == QueueBodyFault.Truncated)
            {
                // A range on an array makes a copy, so the body held by the answer is not changed.
                // The length rounds down: 101 bytes become 50. WriteBytesAsync announces the
                // shortened length, so the client sees a complete message with broken JSON.
                content = content[..(content.Length / 2)];
            }

            // Storing comes before answering, so a client that gets a 200 can rely on the request
            // being stored; a spoiled body changes nothing about that. On false the 503 has
            // already been written, and the handler must only record it and return.
            if (!await StoreAsync(context, new QueueWrite(received, key, payload, answer.Offers) { OffersText = answer.OffersText }).ConfigureAwait(false))
            {
                status = StatusCodes.Status503ServiceUnavailable;
                records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, payload, status));
                return;
            }

            status = StatusCodes.Status200OK;
            records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, payload, status));
            if (LogsRequests)
            {
                Log(context, status, fault == QueueBodyFault.None ? $"units {string.Join(",", payload.AdUnits)} for {payload.AppId}" : $"body fault {fault}");
            }

            await WriteBytesAsync(context, status, JsonType, content).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            records.Add(new RecordedQueueRequest(received, context.Request.ContentType, body.Text, payload, status));
            Log(context, status, "the client went away");
        }
    }

    /// <summary>
    /// Handles a display event in the same order as QueueAsync, with one more check: the promoted
    /// app must be in the catalogue.
    /// </summary>
    private async Task EventAsync(HttpContext context)
    {
        var received = clock.GetUtcNow();
        var body = await ReadJsonBodyAsync(context).ConfigureAwait(false);
        try
        {
            await DelayAsync(AdServerRoute.Event, context).ConfigureAwait(false);
            if (faults.TakeStatus(AdServerRoute.Event) is { } forced)
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, forced));
                await WriteForcedAsync(context, AdServerRoute.Event, forced, null).ConfigureAwait(false);
                return;
            }

            if (body.Refusal is { } refusal)
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, refusal.Status));
                await RejectAsync(context, received, "event", refusal.Status, refusal.Message, null, null, body.Text).ConfigureAwait(false);
                return;
            }

            EventPayload payload;
            try
            {
                payload = PayloadParser.ParseEvent(body.Text!);
            }
            catch (RequestValidationException e)
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, StatusCodes.Status400BadRequest));
                await RejectAsync(context, received, "event", StatusCodes.Status400BadRequest, e.Message, e.Field, null, body.Text).ConfigureAwait(false);
                return;
            }

            // The message shows at most 64 characters of the id, while the store gets the id in
            // full.
            if (Catalogue.Find(payload.PromotedAppId) is null)
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, StatusCodes.Status400BadRequest));
                await RejectAsync(
                    context, received, "event", StatusCodes.Status400BadRequest, $"\"promoted_app_id\" \"{Clip(payload.PromotedAppId)}\" is not in the catalogue.",
                    "promoted_app_id", payload.PromotedAppId, body.Text).ConfigureAwait(false);
                return;
            }

            if (!TryRequestKey(context, out var key))
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, StatusCodes.Status400BadRequest));
                await WriteErrorAsync(context, StatusCodes.Status400BadRequest, $"The {RequestKeyHeader} header is longer than {MaxRequestKeyLength} characters.").ConfigureAwait(false);
                return;
            }

            // The kind is Display whatever the payload's event type says. The raw body is stored
            // along with the parsed values.
            var write = new EventWrite(
                received, key, AdEventKinds.Display, payload.PromotedAppId, AdEventKinds.Placement(payload.PlacementName), payload.AppId, payload.TrackingIdfa, body.Text);
            if (!await StoreAsync(context, write).ConfigureAwait(false))
            {
                records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, payload, StatusCodes.Status503ServiceUnavailable));
                return;
            }

            records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, payload, StatusCodes.Status200OK));
            if (LogsRequests)
            {
                Log(context, StatusCodes.Status200OK, $"{payload.EventType} of {payload.PromotedAppId} in {payload.PlacementName}");
            }

            await WriteBytesAsync(context, StatusCodes.Status200OK, JsonType, "{\"status\":\"recorded\"}"u8.ToArray()).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            records.Add(new RecordedEventRequest(received, context.Request.ContentType, body.Text, null, StatusCodes.Status499ClientClosedRequest));
        }
    }

    /// <summary>
    /// Serves uploaded media from memory and other media from the catalogue's folder. Hits are
    /// recorded before the content is sent, so a 200 in the records means that sending was about to
    /// start, not that the client received it all.
    /// </summary>
    private async Task MediaAsync(HttpContext context, string? path)
    {
        var received = clock.GetUtcNow();
        var method = context.Request.Method;
        var requestPath = context.Request.Path.Value ?? "";
        var query = context.Request.QueryString.Value ?? "";
        // Paired with MediaTransferEnded in the finally block. Keep it directly before the try, or
        // an exception in between would leave the transfer counted as running.
        records.MediaTransferStarted();
        try
        {
            await DelayAsync(AdServerRoute.Media, context).ConfigureAwait(false);
            // A status forced on the route wins over one forced on the file, and a dropped
            // connection (0) counts as a status here because only null falls through. With 503 on
            // the route for one request and 404 on the file, the first request gets 503 and later
            // ones get 404.
            if ((faults.TakeStatus(AdServerRoute.Media) ?? faults.GetMediaFileStatus(path)) is { } forced)
            {
                records.AddMedia(new RecordedHit(received, method, requestPath, query, "", "", forced));
                await WriteForcedAsync(context, AdServerRoute.Media, forced, null).ConfigureAwait(false);
                return;
            }

            // One snapshot for both lookups below, so a catalogue swapped during the request
            // cannot mix old uploads with a new folder.
            var served = Catalogue;
            // An upload takes precedence over a file in the folder with the same path.
            if (path is not null && served.UploadedMedia.TryGetValue(path, out var uploaded))
            {
                records.AddMedia(new RecordedHit(received, method, requestPath, query, "", "", StatusCodes.Status200OK));
                Log(context, StatusCodes.Status200OK, "uploaded");
                context.Response.StatusCode = StatusCodes.Status200OK;
                context.Response.ContentType = MediaTypes.ContentTypeFor(path);
                // Set for HEAD too, which reports the full size without sending the content.
                context.Response.ContentLength = uploaded.Length;
                // Lets a client keep a copy but makes it ask again before using it, so replaced
                // media shows up on the next request.
                context.Response.Headers.CacheControl = "no-cache";
                if (!HttpMethods.IsHead(method))
                {
                    await context.Response.Body.WriteAsync(uploaded, context.RequestAborted).ConfigureAwait(false);
                }

                return;
            }

            // A path that cannot be resolved and a file that does not exist get the same 404.
            var file = path is null ? null : served.ResolveMedia(path);
            if (file is null || !File.Exists(file))
            {
                records.AddMedia(new RecordedHit(received, method, requestPath, query, "", "", StatusCodes.Status404NotFound));
                await WriteErrorAsync(context, StatusCodes.Status404NotFound, "No such media file.").ConfigureAwait(false);
                return;
            }

            records.AddMedia(new RecordedHit(received, method, requestPath, query, "", "", StatusCodes.Status200OK));
            Log(context, StatusCodes.Status200OK, null);
            var info = new FileInfo(file);
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = MediaTypes.ContentTypeFor(file);
            context.Response.ContentLength = info.Length;
            context.Response.Headers.CacheControl = "no-cache";
            if (!HttpMethods.IsHead(method))
            {
                await context.Response.SendFileAsync(file, context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // Only logged. If content was being sent, the hit is already recorded; a client that
            // left during the delay leaves no media record.
            Log(context, StatusCodes.Status499ClientClosedRequest, "the client went away");
        }
        finally
        {
            records.MediaTransferEnded();
        }
    }

    /// <summary>
    /// Stores the click and redirects to the store page, or back to the same address when the loop
    /// fault is on.
    /// </summary>
    private async Task ClickAsync(HttpContext context, string appId, string? unit)
    {
        var received = clock.GetUtcNow();
        // Holds what the hits of this request have in common, so each way out supplies only its
        // status.
        var hit = (int status) => new RecordedHit(
            received, context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", appId, unit ?? "", status);
        try
        {
            await DelayAsync(AdServerRoute.Click, context).ConfigureAwait(false);
            var app = Catalogue.Find(appId);
            // Built before the app is checked because a forced redirect needs it as its target.
            // The id is escaped, so "a b" becomes "?id=a%20b".
            var store = $"{Catalogue.StorePage}?id={Uri.EscapeDataString(appId)}";
            // Comes before the check for an unknown app, so a forced status applies to ids outside
            // the catalogue as well. Such a click is recorded but not stored.
            if (faults.TakeStatus(AdServerRoute.Click) is { } forced)
            {
                records.AddClick(hit(forced));
                await WriteForcedAsync(context, AdServerRoute.Click, forced, store).ConfigureAwait(false);
                return;
            }

            if (app is null)
            {
                records.AddClick(hit(StatusCodes.Status404NotFound));
                await RejectAsync(context, received, "click", StatusCodes.Status404NotFound, $"No promoted app \"{Clip(appId)}\".", null, appId, Address(context))
                    .ConfigureAwait(false);
                return;
            }

            // Null means stored. Any other value is the status of an error that has already been
            // answered, so nothing more may be written.
            if (await StoreHitAsync(context, received, AdEventKinds.Click, appId, unit).ConfigureAwait(false) is { } refused)
            {
                records.AddClick(hit(refused));
                return;
            }

            // The leading slash is removed so that the path resolves below the base address. With
            // a base path of "/ads/", "click/x" becomes "/ads/click/x", whereas "/click/x" would
            // lose the "ads" part. The query goes along, so the target is the same click again.
            var location = faults.ClickRedirectLoop
                ? new Uri(RequireAddresses().BaseAddress, context.Request.Path.Value!.TrimStart('/') + context.Request.QueryString.Value).AbsoluteUri
                : store;
            records.AddClick(hit(StatusCodes.Status302Found));
            Log(context, StatusCodes.Status302Found, location);
            // Clients do not cache a 302 unless headers allow it, so a repeated click comes back
            // to the server.
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = location;
            context.Response.ContentLength = 0;
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            records.AddClick(hit(StatusCodes.Status499ClientClosedRequest));
        }
    }

    /// <summary>
    /// Works like ClickAsync but answers a short plain text. It has no link to offer, so a forced
    /// redirect goes to the base address.
    /// </summary>
    private async Task ImpressionAsync(HttpContext context, string appId, string? unit)
    {
        var received = clock.GetUtcNow();
        var hit = (int status) => new RecordedHit(
            received, context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", appId, unit ?? "", status);
        try
        {
            await DelayAsync(AdServerRoute.Impression, context).ConfigureAwait(false);
            if (faults.TakeStatus(AdServerRoute.Impression) is { } forced)
            {
                records.AddImpression(hit(forced));
                await WriteForcedAsync(context, AdServerRoute.Impression, forced, null).ConfigureAwait(false);
                return;
            }

            if (Catalogue.Find(appId) is null)
            {
                records.AddImpression(hit(StatusCodes.Status404NotFound));
                await RejectAsync(context, received, "impression", StatusCodes.Status404NotFound, $"No promoted app \"{Clip(appId)}\".", null, appId, Address(context))
                    .ConfigureAwait(false);
                return;
            }

            if (await StoreHitAsync(context, received, AdEventKinds.Impression, appId, unit).ConfigureAwait(false) is { } refused)
            {
                records.AddImpression(hit(refused));
                return;
            }

            records.AddImpression(hit(StatusCodes.Status200OK));
            Log(context, StatusCodes.Status200OK, null);
            await WriteBytesAsync(context, StatusCodes.Status200OK, "text/plain", "ok"u8.ToArray()).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            records.AddImpression(hit(StatusCodes.Status499ClientClosedRequest));
        }
    }

    /// <summary>
    /// Has no delay, forced status, record or store write. It uses Addresses directly rather than
    /// RequireAddresses, so before the addresses are set the page is reported as null and no
    /// exception is thrown.
    /// </summary>
    private Task InfoAsync(HttpContext context)
    {
        var current = Catalogue;
        var info = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object?>
        {
            ["server"] = "Tidrel ad server",
            ["apps"] = current.Apps.Select(a => a.Id).ToArray(),
            ["banner_host_page"] = current.BannerHostPage is { } page ? Addresses?.Media(page) : null,
        });
        return WriteBytesAsync(context, StatusCodes.Status200OK, JsonType, info);
    }

    /// <summary>
    /// Reads a request body into text. It returns either a text or a refusal and writes no answer
    /// itself, so the caller can still let a forced status win. An empty body is not refused here:
    /// it yields an empty text that goes on to the parser. If the client disconnects, the
    /// cancellation passes through to the caller.
    /// </summary>
    private async Task<JsonBody> ReadJsonBodyAsync(HttpContext context)
    {
        var request = context.Request;
        if (!string.Equals(request.ContentType, JsonType, StringComparison.OrdinalIgnoreCase))
        {
            // The clients send the bare type; anything else goes through the full parse (parameters, charset).
            if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals(JsonType, StringComparison.OrdinalIgnoreCase))
            {
                // Also reached when the header is missing, since an absent type does not parse.
                return new JsonBody(null, new Refusal(StatusCodes.Status415UnsupportedMediaType, $"The body must be sent as {JsonType}; got \"{request.ContentType}\"."));
            }

            if (type.Charset.HasValue && !type.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            {
                return new JsonBody(null, new Refusal(StatusCodes.Status415UnsupportedMediaType, $"The body must be UTF-8; got charset \"{type.Charset}\"."));
            }
        }

        // Saves reading a body that announces itself as too large. Without an announced length the
        // comparison is false, and the loop below does the counting.
        if (request.ContentLength > maxBodyBytes)
        {
            return new JsonBody(null, TooLarge());
        }

        // One pooled buffer per body, sized by the announced length (one byte more, to see the end in the same read).
        var buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is { } announced ? (int)announced + 1 : 4096);
        try
        {
            var filled = 0;
            int read;
            // Reads until 0 bytes come back, each time into the free part of the buffer. That part
            // must never be empty, because a read into no space also returns 0 and would look like
            // the end of the body.
            while ((read = await request.Body.ReadAsync(buffer.AsMemory(filled), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                filled += read;
                if (filled > maxBodyBytes)
                {
                    // Read the rest away (Kestrel stops a body far beyond the cap) so the client gets the 413 answer
                    // instead of a reset connection.
                    while (await request.Body.ReadAsync(buffer, context.RequestAborted).ConfigureAwait(false) > 0)
                    {
                    }

                    return new JsonBody(null, TooLarge());
                }

                // Grows the buffer before the next read. The cap of one byte above the limit is
                // enough to notice an oversized body: with a limit of 65536, a full buffer of
                // 65536 bytes is followed by one of at least 65537. At this point filled is at
                // most the limit, so the new buffer has room for at least one more byte.
                // Multiplying by 2L avoids an int overflow.
                if (filled == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 2L, maxBodyBytes + 1));
                    buffer.AsSpan(0, filled).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    // From here on the variable names the larger buffer, so the finally block
                    // returns each rented array just once.
                    buffer = larger;
                }
            }

            try
            {
                // Only the filled part is decoded, since a rented array may be longer and hold old
                // data. The string is a copy, so the buffer can go back to the pool.
                return new JsonBody(StrictUtf8.GetString(buffer, 0, filled), null);
            }
            catch (DecoderFallbackException)
            {
                return new JsonBody(null, new Refusal(StatusCodes.Status400BadRequest, "The request body is not valid UTF-8."));
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The web server has a size limit of its own; reaching it gives the same answer as
            // reaching ours. This case must stand before the general one, which answers 400.
            return new JsonBody(null, TooLarge());
        }
        catch (BadHttpRequestException e)
        {
            return new JsonBody(null, new Refusal(StatusCodes.Status400BadRequest, $"The request body could not be read: {e.Message}"));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads the optional key. A missing or blank header gives a null key and true, meaning that
    /// the request is not tied to earlier ones. After trimming, 200 characters pass and 201 give
    /// false.
    /// </summary>
    private static bool TryRequestKey(HttpContext context, out string? key)
    {
        var value = context.Request.Headers[RequestKeyHeader].ToString().Trim();
        key = value.Length == 0 ? null : value;
        return value.Length <= MaxRequestKeyLength;
    }

    private static string Address(HttpContext context) => $"{context.Request.Path}{context.Request.QueryString}";

    /// <summary>
    /// Keeps long client input out of messages: 64 characters stay as they are, 65 become the first
    /// 64 and "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 64 ? text : text[..64] + "...";

    /// <summary>Stores a click or impression; null when stored, else the status already answered.</summary>
    private async Task<int?> StoreHitAsync(HttpContext context, DateTimeOffset received, string kind, string appId, string? unit)
    {
        if (!TryRequestKey(context, out var key))
        {
            await WriteErrorAsync(context, StatusCodes.Status400BadRequest, $"The {RequestKeyHeader} header is longer than {MaxRequestKeyLength} characters.").ConfigureAwait(false);
            return StatusCodes.Status400BadRequest;
        }

        // The two nulls are the asking app and the tracking id, which an event carries in its body
        // but these addresses do not. The path and query take the place of the raw body.
        var write = new EventWrite(received, key, kind, appId, AdEventKinds.Placement(unit), null, null, Address(context));
        return await StoreAsync(context, write).ConfigureAwait(false) ? null : StatusCodes.Status503ServiceUnavailable;
    }

    /// <summary>Stores <paramref name="write"/>; when that fails, answers 503 (the client tries again later) and answers false.</summary>
    private async Task<bool> StoreAsync(HttpContext context, AdWrite write)
    {
        try
        {
            // Deliberately not tied to the client's connection, so a write that has begun is
            // completed even when the client leaves.
            await store.WriteAsync(write, CancellationToken.None).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Written whenever there is a log, even with request lines switched off, so a storage
            // failure still shows on a quiet server.
            log?.Invoke($"storage: could not store a {write.GetType().Name} ({e.GetType().Name}: {e.Message})");
            await WriteErrorAsync(context, StatusCodes.Status503ServiceUnavailable, "The ad server could not store the request; try again later.").ConfigureAwait(false);
            return false;
        }
    }

    /// <summary>Counts a refused request in the store (as far as it can) and answers the refusal.</summary>
    private async Task RejectAsync(
        HttpContext context, DateTimeOffset received, string route, int status, string reason, string? field, string? promotedAppId, string? body)
    {
        TryRequestKey(context, out var key);
        try
        {
            // A failure here is only logged: the client still gets the refusal it earned and not a
            // 503, since trying again would not make the request valid.
            await store.WriteAsync(new RejectedWrite(received, key, route, status, reason, promotedAppId, body), CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log?.Invoke($"storage: could not count a refused {route} request ({e.GetType().Name}: {e.Message})");
        }

        await WriteErrorAsync(context, status, reason, field).ConfigureAwait(false);
    }

    private Refusal TooLarge() => new(StatusCodes.Status413PayloadTooLarge, $"The request body is larger than {maxBodyBytes} bytes.");

    /// <summary>
    /// Waits out the delay set for the route. If the client leaves meanwhile, the wait ends with a
    /// cancellation that the handlers catch.
    /// </summary>
    private async Task DelayAsync(AdServerRoute route, HttpContext context)
    {
        var delay = faults.GetDelay(route);
        if (delay > TimeSpan.Zero)
        {
            await Task.Delay(delay, context.RequestAborted).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Writes the answer for a forced status. The order of the cases matters, since each relies on
    /// the earlier ones having taken their codes out: 0, then the codes without a body, then
    /// redirects, then the remaining 2xx, and last the errors.
    /// </summary>
    private async Task WriteForcedAsync(HttpContext context, AdServerRoute route, int status, string? location)
    {
        Log(context, status, "forced by a fault switch");
        // Has to come first, because 0 is also below 200 and would otherwise be set as a response
        // status.
        if (status == AdServerFaults.DropConnection)
        {
            context.Abort();
            return;
        }

        // HTTP allows no body with these codes, and Kestrel throws when one is written. 304 is
        // taken here, before the redirects, so it gets no Location.
        if (status is < 200 or StatusCodes.Status204NoContent or StatusCodes.Status304NotModified)
        {
            context.Response.StatusCode = status;
            return;
        }

        if (status is >= 300 and < 400)
        {
            context.Response.StatusCode = status;
            // A click passes its store link; the other routes pass null and point to the base
            // address, which requires the addresses to be set.
            context.Response.Headers.Location = location ?? RequireAddresses().BaseAddress.AbsoluteUri;
            context.Response.ContentLength = 0;
            return;
        }

        if (status < 300)
        {
            // A click gets an HTML page without any redirect in it, which shows how a client copes
            // with a click that succeeds but leads nowhere. The other routes get a small JSON
            // object.
            var page = route is AdServerRoute.Click
                ? ("text/html", Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Redirecting to the store.</body></html>"))
                : (JsonType, "{\"status\":\"ok\"}"u8.ToArray());
            await WriteBytesAsync(context, status, page.Item1, page.Item2).ConfigureAwait(false);
            return;
        }

        // Calls the core method because the line for this request was logged at the top;
        // WriteErrorAsync would log a second one.
        await WriteErrorCoreAsync(context, status, "Answer forced by the server's fault switch.", null).ConfigureAwait(false);
    }

    private Task WriteErrorAsync(HttpContext context, int status, string message, string? field = null)
    {
        Log(context, status, message);
        return WriteErrorCoreAsync(context, status, message, field);
    }

    /// <summary>
    /// Writes the error without logging, and needs no instance, so code outside this class can give
    /// errors the same shape.
    /// </summary>
    internal static Task WriteErrorCoreAsync(HttpContext context, int status, string message, string? field)
    {
        var reason = ReasonPhrases.GetReasonPhrase(status);
        // The code is derived from the standard phrase: 404 "Not Found" becomes "not_found". A
        // status without a phrase, such as 599, is given as its number.
        var error = new Dictionary<string, string>
        {
            ["error"] = string.IsNullOrEmpty(reason) ? status.ToString(System.Globalization.CultureInfo.InvariantCulture) : reason.ToLowerInvariant().Replace(' ', '_'),
            ["message"] = message,
        };
        if (field is not null)
        {
            error["field"] = field;
        }

        return WriteBytesAsync(context, status, JsonType, JsonSerializer.SerializeToUtf8Bytes(error, ErrorJson));
    }

    /// <summary>
    /// Status and headers are set before the body because the first write sends them, after which
    /// they can no longer change. An empty array gives a length of 0.
    /// </summary>
    internal static async Task WriteBytesAsync(HttpContext context, int status, string contentType, byte[] content)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = content.Length;
        await context.Response.Body.WriteAsync(content, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>
    /// Turns a request that arrives before the addresses are assigned into a clear error instead of
    /// a null reference.
    /// </summary>
    private AdServerAddresses RequireAddresses() =>
        addresses ?? throw new InvalidOperationException("The ad server has not finished starting.");

    /// <summary>Whether a line is written per request; details are only put together when it is.</summary>
    private bool LogsRequests => log is not null && logRequests;

    /// <summary>
    /// Checks the switches itself, so callers with a ready detail can call it directly. Those that
    /// have to build one test LogsRequests first and spare the work.
    /// </summary>
    private void Log(HttpContext context, int status, string? detail)
    {
        if (log is null || !logRequests)
        {
            return;
        }

        var line = $"{context.Request.Method} {context.Request.Path}{context.Request.QueryString} -> {status}";
        log(detail is null ? line : $"{line} ({detail})");
    }

    /// <summary>
    /// A reason to turn a body down, held back until the handler decides to answer it.
    /// </summary>
    private sealed record Refusal(int Status, string Message);

    /// <summary>
    /// Exactly one of the two is set: Text for a readable body, Refusal otherwise. The handlers
    /// rely on this when they parse Text after checking Refusal.
    /// </summary>
    private sealed record JsonBody(string? Text, Refusal? Refusal);
}
