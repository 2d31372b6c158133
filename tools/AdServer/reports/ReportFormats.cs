/*
 * Turns an AdReport into UTF-8 bytes in three forms, without touching the store or the request.
 * Json and Csv write the report's rows in the order they come, while Html also draws Chart from
 * the report's Days, so that days without rows keep their place on the axis. The small helpers at
 * the end fix how days, counts and rates are written, all in the invariant culture, so the output
 * does not change with the server's locale. The class holds no state that changes between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Tidrel.AdServer;

/// <summary>Writes a report as the HTML page (with its chart drawn as inline SVG, no outside assets), as JSON and as CSV.</summary>
public static class ReportFormats
{
    /// <summary>
    /// Chart sizes in SVG units. With the 8 units Chart leaves free on the right, the plot is 960 -
    /// 56 - 8 = 896 wide and 280 - 16 - 36 = 228 high; the left margin holds the scale's numbers
    /// and the bottom one the day labels.
    /// </summary>
    private const int ChartWidth = 960;
    private const int ChartHeight = 280;
    private const int Left = 56;
    private const int Bottom = 36;
    private const int Top = 16;

    /// <summary>
    /// The order here is the order of the legend and of the bars within a day, and the number of
    /// entries sets the bar width. Class, label and colour are put into the markup unescaped, so
    /// they must hold no HTML special characters.
    /// </summary>
    private static readonly (string Class, string Label, string Colour, Func<AdReportRow, long> Value)[] Series =
    [
        ("queue", "Queue requests", "#9aa5b1", r => r.QueueRequests),
        ("shown", "Displays + impressions", "#2f6fd6", r => r.Shown),
        ("clicks", "Clicks", "#e8743b", r => r.Clicks),
    ];

    /// <summary>The report as JSON: range, refusals, totals and rows.</summary>
    public static byte[] Json(AdReport report)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer before the buffer is read: Utf8JsonWriter holds back
        // output until it is flushed, and ToArray would otherwise miss the end of the document.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("from", Day(report.From));
            writer.WriteString("to", Day(report.To));
            writer.WriteNumber("rejected", report.Rejected);
            writer.WritePropertyName("totals");
            // Totals carries an empty app and placement and only the first day, so its key fields
            // are left out as meaningless.
            WriteRow(writer, report.Totals, withKey: false);
            writer.WriteStartArray("rows");
            foreach (var row in report.Rows)
            {
                WriteRow(writer, row, withKey: true);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>The rows as CSV with a header line (RFC 4180, CRLF line ends).</summary>
    public static byte[] Csv(AdReport report)
    {
        // The column names must stay in step with the order of the appends in the loop below.
        var text = new StringBuilder("day,promoted_app_id,placement,queue_requests,displays,impressions,clicks,ctr\r\n");
        foreach (var row in report.Rows)
        {
            text.Append(Day(row.Day)).Append(',')
                .Append(CsvField(row.PromotedAppId)).Append(',')
                .Append(CsvField(row.Placement)).Append(',')
                .Append(Number(row.QueueRequests)).Append(',')
                .Append(Number(row.Displays)).Append(',')
                .Append(Number(row.Impressions)).Append(',')
                .Append(Number(row.Clicks)).Append(',')
                .Append(Rate(row.ClickThroughRate)).Append("\r\n");
        }

        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>The report page: the range form, the chart of every day, and the table of rows with their totals.</summary>
    public static byte[] Html(AdReport report)
    {
        // Both days are only digits and hyphens, so they go into the links without escaping. The
        // links repeat the range so that the JSON and CSV show the same days as the page.
        var range = $"from={Day(report.From)}&to={Day(report.To)}";
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<title>Promo ad report ").Append(Day(report.From)).Append(" to ").Append(Day(report.To)).Append("</title>\n")
            .Append("""
                <style>
                body { font-family: sans-serif; margin: 24px; color: #1d2530; background: #fff; }
                h1 { font-size: 22px; margin: 0 0 12px; }
                form, p { margin: 8px 0; }
                table { border-collapse: collapse; margin-top: 16px; font-size: 14px; }
                th, td { border-bottom: 1px solid #dde2e8; padding: 4px 10px; text-align: right; }
                th:nth-child(-n+3), td:nth-child(-n+3) { text-align: left; }
                thead th { background: #f1f4f8; }
                tfoot td { font-weight: bold; }
                .legend span { display: inline-block; width: 12px; height: 12px; margin: 0 4px 0 14px; vertical-align: middle; }
                svg text { font-size: 11px; fill: #4a5563; }
                </style>
                </head>
                <body>
                <h1>Promo ad report</h1>
                <form method="get" action="reports">
                """)
            .Append("<label>From <input type=\"date\" name=\"from\" value=\"").Append(Day(report.From)).Append("\"></label>\n")
            .Append("<label>to <input type=\"date\" name=\"to\" value=\"").Append(Day(report.To)).Append("\"></label>\n")
            .Append("<button type=\"submit\">Show</button>\n</form>\n")
            .Append("<p>Days in UTC. Rejected requests: <span id=\"rejected\">").Append(Number(report.Rejected)).Append("</span>. ")
            .Append("The same figures as <a href=\"reports.json?").Append(range).Append("\">JSON</a> and <a href=\"reports.csv?").Append(range).Append("\">CSV</a>.</p>\n");
        html.Append("<p class=\"legend\">");
        foreach (var (_, label, colour, _) in Series)
        {
            html.Append("<span style=\"background:").Append(colour).Append("\"></span>").Append(label);
        }

        html.Append("</p>\n");
        // Days is passed rather than Rows: the chart needs one entry per calendar day, with the
        // apps and placements summed.
        Chart(html, report.Days);
        html.Append("<table id=\"report\">\n<thead><tr><th>Day</th><th>Promoted app</th><th>Placement</th><th>Queue requests</th><th>Displays</th>")
            .Append("<th>Impressions</th><th>Clicks</th><th>CTR</th></tr></thead>\n<tbody>\n");
        foreach (var row in report.Rows)
        {
            // App and placement are the free text in a row, so both are HTML-encoded; the day and
            // the figures are formatted from typed values.
            html.Append("<tr><td>").Append(Day(row.Day)).Append("</td><td>").Append(WebUtility.HtmlEncode(row.PromotedAppId))
                .Append("</td><td>").Append(WebUtility.HtmlEncode(row.Placement.Length == 0 ? "(none)" : row.Placement)).Append("</td>");
            Cells(html, row);
            html.Append("</tr>\n");
        }

        // The colspan of 8 matches the header's columns: three key columns and the five written by
        // Cells.
        if (report.Rows.Count == 0)
        {
            html.Append("<tr><td colspan=\"8\">Nothing recorded in this range.</td></tr>\n");
        }

        html.Append("</tbody>\n<tfoot><tr><td>Total</td><td></td><td></td>");
        Cells(html, report.Totals);
        html.Append("</tr></tfoot>\n</table>\n</body>\n</html>\n");
        return Encoding.UTF8.GetBytes(html.ToString());
    }

    /// <summary>
    /// Appends the SVG with one group of bars per day. The list must not be empty, as Max would
    /// throw; AdReport.Days has at least one entry whenever From is not after To.
    /// </summary>
    private static void Chart(StringBuilder html, IReadOnlyList<AdReportRow> days)
    {
        // The highest single bar sets the scale. The floor of 1 avoids a division by zero when all
        // the counts are 0.
        var max = Math.Max(1, days.Max(d => Series.Max(s => s.Value(d))));
        var plotWidth = ChartWidth - Left - 8;
        var plotHeight = ChartHeight - Top - Bottom;
        // Each day gets an equal slot, and its bars share 80 % of it. For 30 days a slot is 896 /
        // 30 = 29.87 and a bar 29.87 * 0.8 / 3 = 7.96. Bars never get thinner than 1 unit, so in
        // long ranges, once a slot is under 3 units, the groups of neighbouring days overlap.
        var slot = (double)plotWidth / days.Count;
        var bar = Math.Max(1, (slot * 0.8) / Series.Length);
        html.Append(Invariant($"<svg id=\"chart\" xmlns=\"http://www.w3.org/2000/svg\" width=\"{ChartWidth}\" height=\"{ChartHeight}\" viewBox=\"0 0 {ChartWidth} {ChartHeight}\" role=\"img\" aria-label=\"Queue requests, ads shown and clicks per day\">\n"));
        html.Append(Invariant($"<line x1=\"{Left}\" y1=\"{Top + plotHeight}\" x2=\"{ChartWidth - 8}\" y2=\"{Top + plotHeight}\" stroke=\"#4a5563\"/>\n"));
        html.Append(Invariant($"<line x1=\"{Left}\" y1=\"{Top}\" x2=\"{Left}\" y2=\"{Top + plotHeight}\" stroke=\"#4a5563\"/>\n"));
        html.Append(Invariant($"<text x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\">{max}</text>\n"));
        html.Append(Invariant($"<text x=\"{Left - 6}\" y=\"{Top + plotHeight}\" text-anchor=\"end\">0</text>\n"));
        // Thins the day labels to at most ten: 30 days give a label every 3rd day, 31 days round
        // up to every 4th.
        var labelEvery = Math.Max(1, (int)Math.Ceiling(days.Count / 10.0));
        for (var i = 0; i < days.Count; i++)
        {
            // Skips a tenth of the slot, which centres the bars' 80 % in it.
            var x0 = Left + (i * slot) + (slot * 0.1);
            for (var s = 0; s < Series.Length; s++)
            {
                var value = Series[s].Value(days[i]);
                // SVG's y grows downwards, so a bar starts at the baseline minus its height. With
                // max 200, a value of 50 gives 50 * 228 / 200 = 57, drawn from y = 16 + 228 - 57 =
                // 187 down to the axis at 244.
                var height = value * plotHeight / (double)max;
                html.Append(Invariant(
                    $"<rect class=\"bar {Series[s].Class}\" data-day=\"{Day(days[i].Day)}\" data-value=\"{value}\" x=\"{x0 + (s * bar):0.##}\" y=\"{Top + plotHeight - height:0.##}\" width=\"{bar:0.##}\" height=\"{height:0.##}\" fill=\"{Series[s].Colour}\"><title>{Day(days[i].Day)} {Series[s].Label}: {value}</title></rect>\n"));
            }

            if (i % labelEvery == 0)
            {
                html.Append(Invariant($"<text x=\"{x0:0.##}\" y=\"{ChartHeight - 14}\">{days[i].Day:MM-dd}</text>\n"));
            }
        }

        html.Append("</svg>\n");
    }

    /// <summary>
    /// Writes the five figure cells shared by the body rows and the total row; the caller writes
    /// the three key cells before it. A rate of 0.0123 shows as "1.23 %", and "-" stands for a row
    /// where nothing was shown.
    /// </summary>
    private static void Cells(StringBuilder html, AdReportRow row) =>
        html.Append("<td>").Append(Number(row.QueueRequests)).Append("</td><td>").Append(Number(row.Displays)).Append("</td><td>")
            .Append(Number(row.Impressions)).Append("</td><td>").Append(Number(row.Clicks)).Append("</td><td>")
            .Append(row.ClickThroughRate is { } rate ? (rate * 100).ToString("0.00", CultureInfo.InvariantCulture) + " %" : "-").Append("</td>");

    private static void WriteRow(Utf8JsonWriter writer, AdReportRow row, bool withKey)
    {
        writer.WriteStartObject();
        if (withKey)
        {
            writer.WriteString("day", Day(row.Day));
            writer.WriteString("promoted_app_id", row.PromotedAppId);
            writer.WriteString("placement", row.Placement);
        }

        writer.WriteNumber("queue_requests", row.QueueRequests);
        writer.WriteNumber("displays", row.Displays);
        writer.WriteNumber("impressions", row.Impressions);
        writer.WriteNumber("clicks", row.Clicks);
        // The key is written even without a rate, as null, so that readers can tell "nothing
        // shown" from a rate of 0. Rounding to six decimals gives the precision of the CSV: 1
        // click on 3 shown is 0.333333.
        if (row.ClickThroughRate is { } rate)
        {
            writer.WriteNumber("ctr", Math.Round(rate, 6));
        }
        else
        {
            writer.WriteNull("ctr");
        }

        writer.WriteEndObject();
    }

    private static string CsvField(string text)
    {
        // A leading =, +, - or @ would make a spreadsheet run the cell as a formula.
        var safe = text.Length > 0 && "=+-@".Contains(text[0], StringComparison.Ordinal) ? "'" + text : text;
        // Quoting comes after the apostrophe is added, so the apostrophe ends up inside the
        // quotes: =a,b becomes "'=a,b". A quote in the text is doubled, so a"b becomes "a""b".
        return safe.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + safe.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : safe;
    }

    /// <summary>
    /// No rate gives an empty field, which keeps it apart from 0.000000.
    /// </summary>
    private static string Rate(double? rate) => rate is { } value ? value.ToString("0.000000", CultureInfo.InvariantCulture) : "";

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// The FormattableString parameter makes an interpolated argument arrive unformatted. With a
    /// string parameter it would already have been formatted in the current culture, and a decimal
    /// comma would break the SVG coordinates.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
