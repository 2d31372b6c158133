namespace Tidrel.AdServer;

/// <summary>The report of a date range: a row per day, promoted app and placement that had anything, and the refusals.</summary>
/// <param name="From">The first day (UTC).</param>
/// <param name="To">The last day (UTC), included.</param>
/// <param name="Rows">The rows, by day, then app, then placement.</param>
/// <param name="Rejected">Requests refused in the range (invalid bodies, unknown apps or placements).</param>
public sealed record AdReport(DateOnly From, DateOnly To, IReadOnlyList<AdReportRow> Rows, long Rejected)
{
    /// <summary>The longest range a report covers.</summary>
    public const int MaxDays = 3660;

    /// <summary>The sums of every row.</summary>
    public AdReportRow Totals => Sum(From, Rows);

    /// <summary>Every day of the range with the sums of its rows (zero on days without any).</summary>
    public IReadOnlyList<AdReportRow> Days
    {
        get
        {
            var byDay = Rows.GroupBy(r => r.Day).ToDictionary(g => g.Key, g => g.ToArray());
            var days = new List<AdReportRow>();
            for (var day = From; day <= To; day = day.AddDays(1))
            {
                days.Add(Sum(day, byDay.GetValueOrDefault(day, [])));
            }

            return days;
        }
    }

    /// <summary>Builds the report from stored counts.</summary>
    public static AdReport Build(DateOnly from, DateOnly to, IEnumerable<ReportCount> counts, long rejected)
    {
        var rows = counts
            .GroupBy(c => (c.Day, c.PromotedAppId, c.Placement))
            .Select(g => new AdReportRow(
                g.Key.Day,
                g.Key.PromotedAppId,
                g.Key.Placement,
                Count(g, AdEventKinds.Queue),
                Count(g, AdEventKinds.Display),
                Count(g, AdEventKinds.Impression),
                Count(g, AdEventKinds.Click)))
            .OrderBy(r => r.Day)
            .ThenBy(r => r.PromotedAppId, StringComparer.Ordinal)
            .ThenBy(r => r.Placement, StringComparer.Ordinal)
            .ToArray();
        return new AdReport(from, to, rows, rejected);
    }

    private static long Count(IEnumerable<ReportCount> counts, string kind) => counts.Where(c => c.Kind == kind).Sum(c => c.Count);

    private static AdReportRow Sum(DateOnly day, IReadOnlyCollection<AdReportRow> rows) => new(
        day, "", "", rows.Sum(r => r.QueueRequests), rows.Sum(r => r.Displays), rows.Sum(r => r.Impressions), rows.Sum(r => r.Clicks));
}
