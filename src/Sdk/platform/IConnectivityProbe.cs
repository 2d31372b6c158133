namespace Torvane.MXSDK.Platform;

/// <summary>An HTTP GET of an always-available page, telling whether the device is online.</summary>
public interface IConnectivityProbe
{
    /// <summary>Completes (on any thread) with the outcome; never faults.</summary>
    Task<ConnectivityProbeResult> ProbeAsync(CancellationToken cancellationToken = default);
}
