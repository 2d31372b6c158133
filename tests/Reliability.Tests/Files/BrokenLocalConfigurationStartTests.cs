/*
 * Starts the SDK facade over a truncated, absent or wrongly shaped plist, then keeps calling it
 * for a while. The file has to be in the resources folder before the start, and the log capture
 * spans the start, the ad calls and the frames after them, so a repeated error would be counted.
 */
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>The SDK started on a build whose local configuration is damaged or missing: a misconfigured build says so once and keeps running.</summary>
public sealed class BrokenLocalConfigurationStartTests : IDisposable
{
    private readonly EngineScope engine = new();

    public void Dispose()
    {
        // The SDK's state is cleared while the engine it ran on still exists.
        SdkState.Reset();
        engine.Dispose();
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("missing")]
    [InlineData("not a dictionary")]
    public void The_facade_starts_without_an_exception_and_names_the_configuration_once(string damage)
    {
        var path = Path.Combine(engine.ResourcesPath, "Android", "AndroidConfiguration.plist");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var shipped = File.ReadAllText(Repo.ShippedPlist);
        // The "missing" case matches neither branch: the folder exists but holds no plist.
        if (damage == "truncated") File.WriteAllText(path, shipped[..(shipped.Length / 2)]);
        else if (damage == "not a dictionary") File.WriteAllText(path, "<?xml version=\"1.0\"?><plist version=\"1.0\"><array><string>x</string></array></plist>");

        using var log = new Captured(silent: true);
        MXSDK.StartMXSDK();
        engine.Host.RunFor(3f);
        _ = MXSDK.IsInterstitialReady("GameComplete");
        MXSDK.ShowInterstitial("GameComplete");
        engine.Host.StepFrames(30);

        Assert.Empty(log.Exceptions);
        // Single fails on zero lines as well as on two.
        Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("MXSDK: local configuration 'Android/AndroidConfiguration'", StringComparison.Ordinal));
        Assert.Equal(string.Empty, MXSDK.GetLocalParameter("AppsFlyer_devKey"));
    }
}
