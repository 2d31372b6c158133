/*
 * Serves the stored ad counts of a day range over HTTP. Map ties three routes to AnswerAsync,
 * which differ only in content type and in the ReportFormats method that turns the report into
 * bytes. AnswerAsync settles the range from the query, has ReadAsync fetch the counts and refusals
 * and build the AdReport, then writes the formatted result. A malformed or oversized range is
 * answered 400 before the store is touched, and a failed read is answered 503.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tidrel.AdServer;

/// <summary>GET "reports" (the page), "reports.json" and "reports.csv", each with "?from=YYYY-MM-DD&amp;to=YYYY-MM-DD".</summary>
internal sealed class ReportEndpoints(IAdStore store, TimeProvider clock, Action<string>? log)
{
    /// <summary>The range shown when none is asked for: the last 30 days, today included.</summary>
    public const int DefaultDays = 30;

    public void Map(WebApplication routes)
    {
        routes.MapGet("/reports", context => AnswerAsync(context, "text/html; charset=utf-8", ReportFormats.Html));
        routes.MapGet("/reports.json", context => AnswerAsync(context, "application/json", ReportFormats.Json));
        routes.MapGet("/reports.csv", context => AnswerAsync(context, "text/csv; charset=utf-8", ReportFormats.Csv));
    }

    /// <summary>Reads the stored counts of a range into a report.</summary>
    public async Task<AdReport> ReadAsync(DateOnly from, DateOnly to, CancellationToken cancellationToken)
    {
        var counts = await store.ReadCountsAsync(from, to, cancellationToken).ConfigureAwait(false);
        var rejected = await store.CountRejectedAsync(from, to, cancellationToken).ConfigureAwait(false);
        return AdReport.Build(from, to, counts, rejected);
    }

    private async Task AnswerAsync(HttpContext context, string contentType, Func<AdReport, byte[]> format)
    {
        // The default last day is taken in UTC, since the report's days are UTC days.
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // "to" has to be parsed first because the default of "from" hangs on it. With
        // to=2024-03-31 alone, "from" becomes 29 days earlier, 2024-03-02, which makes 30 days
        // with both ends counted.
        if (!TryDay(context, "to", today, out var to) || !TryDay(context, "from", to.AddDays(1 - DefaultDays), out var from))
        {
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status400BadRequest, "\"from\" and \"to\" are days written YYYY-MM-DD.", null).ConfigureAwait(false);
            return;
        }

        // The difference of day numbers is one less than the days covered, hence ">=": a
        // difference of 3659 is 3660 days and passes, 3660 is refused.
        if (from > to || to.DayNumber - from.DayNumber >= AdReport.MaxDays)
        {
            await AdServerEndpoints.WriteErrorCoreAsync(
                context, StatusCodes.Status400BadRequest, $"\"from\" must not be after \"to\", and a report covers at most {AdReport.MaxDays} days.", null).ConfigureAwait(false);
            return;
        }

        AdReport report;
        try
        {
            report = await ReadAsync(from, to, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The exception's type and message go to the log only; the client gets a general
            // sentence. Cancellation, as when the client hangs up, passes the filter and is not
            // logged here.
            log?.Invoke($"reports: could not read the store ({e.GetType().Name}: {e.Message})");
            await AdServerEndpoints.WriteErrorCoreAsync(context, StatusCodes.Status503ServiceUnavailable, "The report could not be read; try again later.", null)
                .ConfigureAwait(false);
            return;
        }

        context.Response.Headers.CacheControl = "no-store";
        await AdServerEndpoints.WriteBytesAsync(context, StatusCodes.Status200OK, contentType, format(report)).ConfigureAwait(false);
    }

    private static bool TryDay(HttpContext context, string name, DateOnly fallback, out DateOnly day)
    {
        // A missing and an empty parameter both give "", so a form sent with a blank field gets
        // the default. A repeated parameter is joined with a comma and then fails the exact parse.
        var text = context.Request.Query[name].ToString();
        if (text.Length == 0)
        {
            day = fallback;
            return true;
        }

        return DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }
}
