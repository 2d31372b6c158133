namespace Tidrel.AdServer;

/// <summary>The unit names of the queue protocol, in the order the client lists them.</summary>
public static class AdUnitNames
{
    /// <summary>Banners.</summary>
    public const string Banner = "banner";

    /// <summary>Embedded squares.</summary>
    public const string Video = "video";

    /// <summary>Interstitials.</summary>
    public const string Interstitial = "interstitial";

    /// <summary>Rewarded videos.</summary>
    public const string Rewarded = "rewarded";

    /// <summary>All four names.</summary>
    public static IReadOnlyList<string> All { get; } = [Banner, Video, Interstitial, Rewarded];

    /// <summary>The "placement_name" values a display event may carry ("default" is the embedded square).</summary>
    public static IReadOnlyList<string> Placements { get; } = [Banner, Interstitial, Rewarded, "default"];
}
