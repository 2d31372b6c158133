namespace Tidrel.AdServer;

/// <summary>The kinds of stored ad events, as written in the "kind" column.</summary>
public static class AdEventKinds
{
    /// <summary>The app was handed out in a queue answer for the placement.</summary>
    public const string Queue = "queue";

    /// <summary>A display event reported through "api/event".</summary>
    public const string Display = "display";

    /// <summary>A request of the app's impression address.</summary>
    public const string Impression = "impression";

    /// <summary>A request of the app's click address.</summary>
    public const string Click = "click";

    /// <summary>The placement stored for a unit name or a display event's "placement_name" ("default" is the embedded square, "video").</summary>
    public static string Placement(string? name) => name switch
    {
        "default" => AdUnitNames.Video,
        AdUnitNames.Banner or AdUnitNames.Interstitial or AdUnitNames.Rewarded or AdUnitNames.Video => name,
        _ => "",
    };
}
