namespace Tidrel.AdServer;

/// <summary>How many events of a kind a promoted app had in a placement on a day.</summary>
/// <param name="Day">The day (UTC).</param>
/// <param name="PromotedAppId">The promoted app.</param>
/// <param name="Placement">The placement.</param>
/// <param name="Kind">One of <see cref="AdEventKinds"/>.</param>
/// <param name="Count">The number of events.</param>
public sealed record ReportCount(DateOnly Day, string PromotedAppId, string Placement, string Kind, long Count);
