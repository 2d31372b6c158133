/*
 * Tests whether the network is reachable by requesting one configured address and sorting the
 * answer into online, HTTP error or network error. ProbeAsync returns failures, time-outs and
 * cancellation as results instead of throwing them. Its probes share one HttpClient, which lives
 * until Dispose.
 */
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The connectivity probe on the desktop: an HTTP GET of a configured address (by default the local ad server, so an
/// offline machine still behaves). Only the status line and headers are read.
/// </summary>
public sealed class DesktopConnectivityProbe : IConnectivityProbe, IDisposable
{
    private readonly HttpClient client;
    private readonly Uri? address;

    public DesktopConnectivityProbe(Uri? address, TimeSpan timeout)
    {
        // Null passes and makes each probe answer NetworkError; an ftp or file address fails here,
        // before any probe runs.
        if (address is not null && address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException("The connectivity probe needs an http or https address, not \"" + address + "\".", nameof(address));
        this.address = address;
        client = new HttpClient(Halvern.Net.NetConnections.CreateHandler(allowAutoRedirect: true, maxRedirects: 3)) { Timeout = timeout };
    }

    public Uri? Address => address;

    public async Task<ConnectivityProbeResult> ProbeAsync(CancellationToken cancellationToken = default)
    {
        if (address is null) return new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, "no probe address is configured");
        try
        {
            // Completes once the headers are in, so the body is not buffered; disposing the
            // response releases the connection.
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
            // A 204 counts as online, while a 404 gives HttpError with "HTTP 404".
            return response.IsSuccessStatusCode
                ? ConnectivityProbeResult.Online
                : new ConnectivityProbeResult(ConnectivityProbeOutcome.HttpError, "HTTP " + (int)response.StatusCode);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            // HttpClient reports its own time-out as TaskCanceledException, so only the caller's
            // token tells a time-out from a cancellation.
            return new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, e.Message);
        }
        catch (Exception e)
        {
            Debug.LogWarning("[probe] unexpected failure: " + e.Message);
            return new ConnectivityProbeResult(ConnectivityProbeOutcome.NetworkError, e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
