/*
 * Answers connectivity probes with a preset result from a pool thread.
 */
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Fakes;

public sealed class FakeProbe : IConnectivityProbe
{
    public ConnectivityProbeResult Result { get; set; } = ConnectivityProbeResult.Online;

    public int Probes { get; private set; }

    public Task<ConnectivityProbeResult> ProbeAsync(CancellationToken cancellationToken = default)
    {
        // Counted before the task starts, so a probe cancelled beforehand still counts.
        Probes++;
        return Task.Run(() => Result, cancellationToken);
    }
}
