/*
 * Serves the HTTP routes that read and change the ad catalogue. Map installs the token check first
 * and the routes after it. Reads answer from the catalogue's current state, while each change goes
 * through ChangeAsync, which hands a function from the old app list to the new one to the live
 * catalogue and answers once that call has returned. Handlers learn what their function found,
 * such as an app that exists already, through a captured local that the answer reads afterwards.
 * App bodies and media both come in through ReadBodyAsync, each with its own size cap.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Tidrel.AdServer;

/// <summary>
/// The catalogue's admin interface below "admin/apps", behind the bearer token: list, read, add (POST), replace (PUT),
/// remove (DELETE) apps, and upload their media (PUT "admin/apps/{id}/media/{name}"). Every change is stored before it
/// is answered and served from the next request on.
/// </summary>
internal sealed class AdminEndpoints(LiveCatalogue catalogue, AdminToken? token, Func<AdServerAddresses?> addresses, long maxBodyBytes, long maxUploadBytes, Action<string>? log)
{
    private const string JsonType = "application/json";
    /// <summary>
    /// Shared by the answers because the serializer keeps what it learns about types in the
    /// options; new options for each call would repeat that work.
    /// </summary>
    private static readonly JsonSerializerOptions AnswerJson = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    public void Map(WebApplication routes)
    {
        routes.Use(next => async context =>
        {
            if (!context.Request.Path.StartsWithSegments("/admin", StringComparison.Ordinal))
            {
                await next(context).ConfigureAwait(false);
                return;
            }

            // Without a configured token this step answers 404 itself, and Map adds no admin
            // routes below.
            if (token is null)
            {
                await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status404NotFound, "The admin interface is off (no admin token is configured).", null)
                    .ConfigureAwait(false);
                return;
            }

            if (!token.Accepts(context.Request.Headers.Authorization.ToString()))
            {
                // The header is never logged: only that a request was refused.
                log?.Invoke($"{context.Request.Method} {context.Request.Path} -> 401 (no valid admin token)");
                // Set before the error is written, because headers can't change once the response
                // has started.
                context.Response.Headers.WWWAuthenticate = "Bearer";
                await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status401Unauthorized, "A valid admin bearer token is required.", null).ConfigureAwait(false);
                return;
            }

            await next(context).ConfigureAwait(false);
        });
        if (token is null)
        {
            return;
        }

        routes.MapGet("/admin/apps", ListAsync);
        routes.MapPost("/admin/apps", AddAsync);
        routes.MapGet("/admin/apps/{id}", GetAsync);
        routes.MapPut("/admin/apps/{id}", ReplaceAsync);
        routes.MapDelete("/admin/apps/{id}", RemoveAsync);
        // The catch-all keeps slashes in the name: "demo/media/img/a.png" after "/admin/apps/"
        // gives the id "demo" and the name "img/a.png".
        routes.MapPut("/admin/apps/{id}/media/{**name}", UploadAsync);
    }

    private Task ListAsync(HttpContext context) =>
        WriteJsonAsync(context, StatusCodes.Status200OK, new Dictionary<string, object> { ["apps"] = catalogue.Current.Apps });

    private Task GetAsync(HttpContext context, string id) =>
        catalogue.Current.Find(id) is { } app
            ? WriteJsonAsync(context, StatusCodes.Status200OK, app)
            : AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status404NotFound, $"No app \"{id}\" in the catalogue.", null);

    private async Task AddAsync(HttpContext context)
    {
        if (await ReadAppAsync(context).ConfigureAwait(false) is not { } app)
        {
            return;
        }

        // Set inside the change function and read by the answer, which ChangeAsync calls only
        // after the catalogue has run the function.
        var exists = false;
        await ChangeAsync(
            context,
            apps =>
            {
                // Looks for the id in the list the catalogue hands in, not in one read earlier, so
                // the test and the addition work on the same list. A duplicate returns that list
                // as it is and leads to 409.
                exists = apps.Any(a => a.Id == app.Id);
                return exists ? apps : [.. apps, app];
            },
            null,
            () => exists
                ? AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status409Conflict, $"The app \"{app.Id}\" is in the catalogue already; PUT replaces it.", "id")
                : Created(context, app)).ConfigureAwait(false);
    }

    /// <summary>
    /// Adds the app when its id is new (201) and replaces it otherwise (200).
    /// </summary>
    private async Task ReplaceAsync(HttpContext context, string id)
    {
        if (await ReadAppAsync(context).ConfigureAwait(false) is not { } app)
        {
            return;
        }

        // The two ids must match exactly, case included; otherwise a PUT to one app could store an
        // app under another id.
        if (app.Id != id)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, $"The body's \"id\" \"{app.Id}\" is not the address's \"{id}\".", "id")
                .ConfigureAwait(false);
            return;
        }

        var added = false;
        await ChangeAsync(
            context,
            apps =>
            {
                added = apps.All(a => a.Id != id);
                // A replaced app keeps its place in the list; a new one goes to the end.
                return added ? [.. apps, app] : [.. apps.Select(a => a.Id == id ? app : a)];
            },
            null,
            () => added ? Created(context, app) : WriteJsonAsync(context, StatusCodes.Status200OK, app)).ConfigureAwait(false);
    }

    private async Task RemoveAsync(HttpContext context, string id)
    {
        var found = false;
        await ChangeAsync(
            context,
            apps =>
            {
                found = apps.Any(a => a.Id == id);
                // An unknown id leaves the same apps in the list, so found is what tells 404 from
                // 204.
                return [.. apps.Where(a => a.Id != id)];
            },
            null,
            () =>
            {
                if (!found)
                {
                    return AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status404NotFound, $"No app \"{id}\" in the catalogue.", null);
                }

                context.Response.StatusCode = StatusCodes.Status204NoContent;
                return Task.CompletedTask;
            }).ConfigureAwait(false);
    }

    private async Task UploadAsync(HttpContext context, string id, string name)
    {
        // The stored path starts with the app's id, so the checks below, the length limit of 512
        // included, apply to the two joined.
        var path = $"{id}/{name}";
        // Splitting at slashes yields an empty part for a leading, trailing or doubled slash, so
        // "a//b.png" is refused along with "." and ".." parts. Backslashes are refused too, as
        // some platforms take them for separators.
        if (name.Length == 0 || id.Contains('/', StringComparison.Ordinal) || path.Split('/').Any(p => p is "" or "." or "..") || path.Contains('\\', StringComparison.Ordinal)
            || path.Contains('\0', StringComparison.Ordinal) || path.Length > 512)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, "The media name must be a plain relative path.", "name").ConfigureAwait(false);
            return;
        }

        if (MediaTypes.ContentTypeFor(path) == MediaTypes.Fallback)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(
                context, StatusCodes.Status415UnsupportedMediaType, "The media name must end in .png, .gif, .jpg, .mp4 or .html: the client keeps files by their type.", "name")
                .ConfigureAwait(false);
            return;
        }

        // Has to come before the first read, since the server makes the limit read-only once the
        // body is being read. The extra byte lets a body just over the cap reach the count in
        // ReadBodyAsync.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxUploadBytes + 1;
        }

        var content = await ReadBodyAsync(context, maxUploadBytes).ConfigureAwait(false);
        if (content is null)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status413PayloadTooLarge, $"Media files are limited to {maxUploadBytes} bytes.", null)
                .ConfigureAwait(false);
            return;
        }

        if (content.Length == 0)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, "The media file is empty.", null).ConfigureAwait(false);
            return;
        }

        // The app list stays as it is; only the media file is handed over to be stored.
        await ChangeAsync(
            context,
            apps => apps,
            (path, content),
            () => WriteJsonAsync(context, StatusCodes.Status201Created, new Dictionary<string, object?>
            {
                ["path"] = path,
                ["bytes"] = content.Length,
                ["url"] = addresses()?.Media(path),
            })).ConfigureAwait(false);
    }

    /// <summary>
    /// The shared path of all changes: applies the function, and the media file if there is one,
    /// then maps failures to statuses. The answer runs only on success and outside the try, so a
    /// failure while writing it isn't reported as a storage failure.
    /// </summary>
    private async Task ChangeAsync(
        HttpContext context, Func<IReadOnlyList<CatalogueApp>, IReadOnlyList<CatalogueApp>> change, (string Path, byte[] Content)? media, Func<Task> answer)
    {
        try
        {
            await catalogue.ChangeAsync(change, media, context.RequestAborted).ConfigureAwait(false);
        }
        catch (AdCatalogueException e)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, e.Message, null).ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log?.Invoke($"admin: could not store the catalogue change ({e.GetType().Name}: {e.Message})");
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status503ServiceUnavailable, "The change could not be stored; nothing was changed.", null)
                .ConfigureAwait(false);
            return;
        }

        log?.Invoke($"{context.Request.Method} {context.Request.Path} -> catalogue changed");
        await answer().ConfigureAwait(false);
    }

    /// <summary>
    /// Null means that the error answer has been written already, so a caller must return without
    /// writing anything more.
    /// </summary>
    private async Task<CatalogueApp?> ReadAppAsync(HttpContext context)
    {
        // Compares only the start, so "application/json; charset=utf-8" passes; a missing content
        // type counts as empty and gets 415.
        if (!(context.Request.ContentType ?? "").StartsWith(JsonType, StringComparison.OrdinalIgnoreCase))
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status415UnsupportedMediaType, $"The app must be sent as {JsonType}.", null).ConfigureAwait(false);
            return null;
        }

        var body = await ReadBodyAsync(context, maxBodyBytes).ConfigureAwait(false);
        if (body is null)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status413PayloadTooLarge, $"The body is larger than {maxBodyBytes} bytes.", null).ConfigureAwait(false);
            return null;
        }

        try
        {
            return AdCatalogue.ParseApp(Encoding.UTF8.GetString(body));
        }
        catch (AdCatalogueException e)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, e.Message, null).ConfigureAwait(false);
            return null;
        }
    }

    /// <summary>The body, or null when it is larger than <paramref name="cap"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context, long cap)
    {
        // Refuses a declared size before reading anything. A chunked request has no length, the
        // comparison with null is then false, and the loop does the counting.
        if (context.Request.ContentLength > cap)
        {
            return null;
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[65536];
        try
        {
            int read;
            while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never grows past the cap. With a cap of
                // 100 and 60 bytes held, 40 more are kept and 41 give null.
                if (buffer.Length + read > cap)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            // The server throws this when its own body limit is passed, so that case ends in the
            // same null as the cap here.
            return null;
        }

        return buffer.ToArray();
    }

    private Task Created(HttpContext context, CatalogueApp app)
    {
        // Escaped because an id may hold characters that a URL can't: "my app" becomes "my%20app".
        context.Response.Headers.Location = $"/admin/apps/{Uri.EscapeDataString(app.Id)}";
        return WriteJsonAsync(context, StatusCodes.Status201Created, app);
    }

    /// <summary>
    /// The value is serialized in full before anything is sent, so a failure there can't leave half
    /// an answer behind.
    /// </summary>
    private static Task WriteJsonAsync<T>(HttpContext context, int status, T value) =>
        AdServerEndpoints.WriteBytesAsync(context, status, JsonType, JsonSerializer.SerializeToUtf8Bytes(value, AnswerJson));
}
