/*
 * Plays both the native utility class and the host activity, with answers set through properties.
 * The two failure switches make a query throw, and started activities and HMS queries are recorded
 * for tests to check.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

/// <summary>The native utility class and the host activity of a test device.</summary>
public sealed class FakeDevice : INativeUtility, IHostActivity
{
    public bool HmsOnly { get; set; }

    public string? Iso3Country { get; set; } = "POL";

    public DisplayMetrics Metrics { get; set; } = new(1080, 1920, 420f, 420f);

    public bool MetricsFail { get; set; }

    public HashSet<string> InstalledPackages { get; } = new();

    public bool PackageManagerFails { get; set; }

    public List<string> StartedActivities { get; } = new();

    public int HmsQueries { get; private set; }

    /// <summary>
    /// Counts each query, so a test can tell whether the caller asks again or remembers the answer.
    /// </summary>
    public bool IsHmsOnly()
    {
        HmsQueries++;
        return HmsOnly;
    }

    public string GetAndroidSystemProperty(string key) => "prop:" + key;

    public string? getISOCountry() => Iso3Country;

    public DisplayMetrics GetDefaultDisplayMetrics()
        => MetricsFail ? throw new InvalidOperationException("no window manager") : Metrics;

    /// <summary>
    /// The failure switch wins over InstalledPackages, even for a package that is listed there.
    /// </summary>
    public bool HasLaunchIntentForPackage(string packageName)
        => PackageManagerFails ? throw new InvalidOperationException("package manager unavailable") : InstalledPackages.Contains(packageName);

    public void StartActivity(string intentAction) => StartedActivities.Add(intentAction);
}
