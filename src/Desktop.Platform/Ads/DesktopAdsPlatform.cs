using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// Installs the desktop test ad network as the SDK's mediation SDK, audience network and Huawei ads plug-in. Call once
/// before ads start (before the first scene); the engine host may or may not exist yet.
/// </summary>
public static class DesktopAdsPlatform
{
    /// <summary>The installed network, for the tester overlay's failure switches; null when none is installed.</summary>
    public static DesktopAdNetwork? Current { get; private set; }

    public static DesktopAdNetwork Install(DesktopAdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        DesktopDispatcher.Install();
        var network = new DesktopAdNetwork(settings);
        AdsPlatform.Mediation = new DesktopMediationNetwork(network);
        AdsPlatform.AudienceNetwork = new DesktopAudienceNetworkSettings();
        AdsPlatform.HuaweiAds = new DesktopHuaweiAdsPlugin(network);
        AdsPlatform.TestSwitches = network;
        Current = network;
        Debug.Log("[ads] desktop test network installed (fill rate " + settings.FillRate + ", latency " + settings.LoadLatency + " s"
                  + (settings.FailLoads ? ", loads fail" : string.Empty) + (settings.FailDisplays ? ", displays fail" : string.Empty) + ")");
        return network;
    }

    public static void Uninstall()
    {
        AdsPlatform.Reset();
        Current = null;
    }
}
