namespace Tidrel.AdServer;

/// <summary>One promoted app in one placement on one day.</summary>
/// <param name="Day">The day (UTC).</param>
/// <param name="PromotedAppId">The promoted app.</param>
/// <param name="Placement">The placement ("video" is the embedded square; "" for clicks and impressions that named none).</param>
/// <param name="QueueRequests">How many queue answers handed the app out in the placement.</param>
/// <param name="Displays">Display events received.</param>
/// <param name="Impressions">Impression addresses requested.</param>
/// <param name="Clicks">Click addresses requested.</param>
public sealed record AdReportRow(DateOnly Day, string PromotedAppId, string Placement, long QueueRequests, long Displays, long Impressions, long Clicks)
{
    /// <summary>Displays and impressions: an ad reports its display one way or the other, by whether it has an impression address.</summary>
    public long Shown => Displays + Impressions;

    /// <summary>Clicks per ad shown; null when nothing was shown.</summary>
    public double? ClickThroughRate => Shown == 0 ? null : (double)Clicks / Shown;
}
