namespace Tidrel.Desktop.Sdk;

/// <summary>Settings of the desktop stand-ins for the SDK's outside services.</summary>
public sealed record DesktopSdkSettings
{
    public const string DefaultRemoteConfigFileName = "remote-config.json";
    public const string AnalyticsLogFileName = "analytics.jsonl";

    /// <summary>The persistent data folder (the analytics log, identifiers, crash reports, the remote-configuration file).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The remote-configuration file; null: <see cref="DefaultRemoteConfigFileName"/> in the data folder.</summary>
    public string? RemoteConfigFile { get; init; }

    /// <summary>Seconds the remote-configuration service takes to initialise.</summary>
    public float RemoteConfigInitDelay { get; init; } = 0.2f;

    public const float DefaultRemoteConfigFetchDelay = 0.5f;

    /// <summary>Seconds a fetch takes.</summary>
    public float RemoteConfigFetchDelay { get; init; } = DefaultRemoteConfigFetchDelay;

    /// <summary>Every fetch fails (the service is unreachable).</summary>
    public bool RemoteConfigOffline { get; init; }

    public AttributionAnswer Attribution { get; init; } = AttributionAnswer.Organic;

    public string AttributionMediaSource { get; init; } = "desktop_network";

    public string AttributionCampaign { get; init; } = "desktop_campaign";

    /// <summary>Seconds after the attribution SDK starts until its conversion data arrives.</summary>
    public float AttributionDelay { get; init; } = 1f;

    /// <summary>Seconds the social SDK takes to initialise.</summary>
    public float SocialInitDelay { get; init; } = 0.3f;

    /// <summary>Seconds until the push token is issued after registration.</summary>
    public float PushTokenDelay { get; init; } = 0.5f;

    /// <summary>Packages the package manager reports as installed.</summary>
    public IReadOnlyList<string> InstalledApps { get; init; } = Array.Empty<string>();

    /// <summary>The device's country (ISO 3166 alpha-3); null: the operating system's region.</summary>
    public string? CountryIso3 { get; init; }

    /// <summary>The display density reported to the SDK; null: the window's.</summary>
    public float? DisplayDpi { get; init; }

    /// <summary>Address of the connectivity probe (http or https); the desktop default is the local ad server.</summary>
    public Uri? ConnectivityProbeAddress { get; init; }

    public TimeSpan ConnectivityProbeTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Whether crash reports are collected before the SDK decides (it follows the analytics consent).</summary>
    public bool CrashCollectionEnabledByDefault { get; init; }

    /// <summary>
    /// Applies an attribution setting written as "organic", "none", or "non-organic[:media source[:campaign]]".
    /// </summary>
    /// <exception cref="ArgumentException">The text is none of these forms.</exception>
    public DesktopSdkSettings WithAttribution(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(':', 3);
        return parts[0].Trim().ToLowerInvariant() switch
        {
            "organic" when parts.Length == 1 => this with { Attribution = AttributionAnswer.Organic },
            "none" when parts.Length == 1 => this with { Attribution = AttributionAnswer.None },
            "non-organic" => this with
            {
                Attribution = AttributionAnswer.NonOrganic,
                AttributionMediaSource = parts.Length > 1 && parts[1].Length > 0 ? parts[1] : AttributionMediaSource,
                AttributionCampaign = parts.Length > 2 && parts[2].Length > 0 ? parts[2] : AttributionCampaign,
            },
            _ => throw new ArgumentException("The attribution setting must be organic, none or non-organic[:source[:campaign]], not \"" + text + "\"."),
        };
    }
}
