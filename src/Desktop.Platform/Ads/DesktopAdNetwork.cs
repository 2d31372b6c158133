using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// The desktop test ad network behind both stand-ins: it decides whether a load is filled, after how long, whether a
/// display fails, and what an impression pays. The two failure switches can be flipped while the game runs (the
/// tester overlay does). Answers are delivered on the main thread at the start of a later frame, never inside the call.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetworkTestSwitches
{
    public const int NoFillCode = 204;
    public const int DisplayFailedCode = -23;

    private readonly Random random;
    private readonly object gate = new();

    public DesktopAdNetwork(DesktopAdsSettings settings)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        FailLoads = settings.FailLoads;
        FailDisplays = settings.FailDisplays;
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
    }

    public DesktopAdsSettings Settings { get; }

    /// <summary>Every load fails as "no fill".</summary>
    public bool FailLoads { get; set; }

    /// <summary>Every display fails.</summary>
    public bool FailDisplays { get; set; }

    /// <summary>Runs <paramref name="work"/> on the main thread after <paramref name="seconds"/> of real time (at least one frame).</summary>
    public void Later(Action work, float seconds = 0f) => DesktopDispatcher.Post(work, seconds);

    /// <summary>Answers a load after the latency: true when filled.</summary>
    public void Load(string what, Action<bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        bool filled;
        lock (gate) filled = !FailLoads && random.NextDouble() < Settings.FillRate;
        Later(() =>
        {
            Debug.Log("[ads] test network " + what + (filled ? " loaded" : " not filled"));
            answer(filled);
        }, Settings.LoadLatency);
    }

    /// <summary>A plausible revenue in US dollars of one impression of the given kind.</summary>
    public double Revenue(TestAdKind kind)
    {
        double low, high;
        switch (kind)
        {
            case TestAdKind.Interstitial: low = 0.004; high = 0.02; break;
            case TestAdKind.Rewarded: low = 0.01; high = 0.04; break;
            default: low = 0.0002; high = 0.0012; break;
        }
        double r;
        lock (gate) r = random.NextDouble();
        return Math.Round(low + (high - low) * r, 6);
    }
}
