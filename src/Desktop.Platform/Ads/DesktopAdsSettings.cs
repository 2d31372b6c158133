namespace Tidrel.Desktop.Ads;

/// <summary>
/// Settings of the desktop test ad network (the stand-in of the mediation SDK and of the Huawei ads plug-in). The
/// defaults fill every request. The program sets them from its <c>--ads-*</c> options.
/// </summary>
public sealed record DesktopAdsSettings
{
    /// <summary>Name of the network reported with impressions.</summary>
    public string NetworkName { get; init; } = "DesktopTestNetwork";

    /// <summary>Seconds between the SDK's initialisation request and its answer.</summary>
    public float InitializationDelay { get; init; } = 0.8f;

    /// <summary>Share of loads that are filled (0: none, 1: all).</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Seconds a load takes before its answer.</summary>
    public float LoadLatency { get; init; } = 0.5f;

    /// <summary>Every load fails as "no fill", whatever the fill rate.</summary>
    public bool FailLoads { get; init; }

    /// <summary>Every display fails.</summary>
    public bool FailDisplays { get; init; }

    /// <summary>Seconds between the end of a watched rewarded video and its reward callback (which may come after the close).</summary>
    public float RewardDelay { get; init; }

    /// <summary>Close, load-failure and display-failure callbacks are delivered twice (a network that repeats itself).</summary>
    public bool DuplicateCallbacks { get; init; }

    /// <summary>Seconds of a rewarded video.</summary>
    public float RewardedVideoSeconds { get; init; } = 5f;

    /// <summary>Seconds before a banner whose load failed is loaded again.</summary>
    public float BannerRetryDelay { get; init; } = 5f;

    /// <summary>Seed of the fill and revenue draws; null: a different sequence each run.</summary>
    public int? Seed { get; init; }
}
