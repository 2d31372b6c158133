using System.Globalization;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// Settings of the desktop test ad network (the stand-in of the mediation SDK and of the Huawei ads plug-in). The
/// defaults fill every request. Command line: <c>--ads-fill-rate R</c> (0 to 1), <c>--ads-latency S</c> (seconds per
/// load), <c>--ads-init-delay S</c>, <c>--ads-video-seconds S</c>, <c>--ads-fail-loads</c>, <c>--ads-fail-displays</c>,
/// <c>--ads-reward-delay S</c>, <c>--ads-duplicate-callbacks</c>, <c>--ads-seed N</c>.
/// </summary>
public sealed record DesktopAdsSettings
{
    public const string Usage =
        "  --ads-fill-rate R    share of ad loads the test network fills, 0 to 1 (default 1)\n" +
        "  --ads-latency S      seconds an ad load takes (default 0.5)\n" +
        "  --ads-init-delay S   seconds the test network takes to initialise (default 0.8)\n" +
        "  --ads-video-seconds S length of a test rewarded video (default 5)\n" +
        "  --ads-fail-loads     every ad load fails (no fill)\n" +
        "  --ads-fail-displays  every ad display fails\n" +
        "  --ads-reward-delay S the reward of a watched video arrives S seconds after its end (default 0)\n" +
        "  --ads-duplicate-callbacks the network answers every close and every failure twice\n" +
        "  --ads-seed N         seed of the fill and revenue draws";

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

    /// <summary>The settings named on the command line; other arguments are ignored.</summary>
    /// <exception cref="ArgumentException">A value of one of these options is missing or out of range.</exception>
    public static DesktopAdsSettings FromCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var s = new DesktopAdsSettings();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--ads-fill-rate": s = s with { FillRate = ReadNumber(args, ref i, 0, 1) }; break;
                case "--ads-latency": s = s with { LoadLatency = (float)ReadNumber(args, ref i, 0, 600) }; break;
                case "--ads-init-delay": s = s with { InitializationDelay = (float)ReadNumber(args, ref i, 0, 600) }; break;
                case "--ads-video-seconds": s = s with { RewardedVideoSeconds = (float)ReadNumber(args, ref i, 0, 600) }; break;
                case "--ads-fail-loads": s = s with { FailLoads = true }; break;
                case "--ads-fail-displays": s = s with { FailDisplays = true }; break;
                case "--ads-reward-delay": s = s with { RewardDelay = (float)ReadNumber(args, ref i, 0, 600) }; break;
                case "--ads-duplicate-callbacks": s = s with { DuplicateCallbacks = true }; break;
                case "--ads-seed": s = s with { Seed = (int)ReadNumber(args, ref i, int.MinValue, int.MaxValue) }; break;
            }
        }
        return s;
    }

    private static double ReadNumber(IReadOnlyList<string> args, ref int i, double min, double max)
    {
        string name = args[i];
        if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value.");
        string text = args[++i];
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"{name} needs a number between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\".");
        return v;
    }
}
