using Halvern.Net;

namespace Halvern.CrossPromo;

/// <summary>
/// The first impression target: calls the ad's impression address (the advertiser's tracking), up to three attempts
/// right after one another. Ads without an impression address are left to the next target.
/// </summary>
public sealed class DefaultImpressionTarget : IImpressionTarget
{
    /// <summary>Its place in the impression chain, before the ad server's report.</summary>
    public const int DefaultPriority = 0;

    /// <summary>Tries of the tracking request before the impression is given up.</summary>
    public const int MaximumAttempts = 3;

    private readonly HttpClient httpClient;

    /// <summary>A target with its own HTTP client.</summary>
    public DefaultImpressionTarget()
        : this(NetConnections.CreateClient())
    {
    }

    /// <param name="httpClient">The client of every impression request.</param>
    public DefaultImpressionTarget(HttpClient httpClient)
    {
        this.httpClient = httpClient ?? throw new ArgumentNullException(nameof(httpClient));
    }

    /// <inheritdoc />
    public int Priority { get; } = DefaultPriority;

    /// <inheritdoc />
    public void Initialize()
    {
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <summary>True as soon as one attempt gets a success status; false without an address or after three failures.</summary>
    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        var address = adInfo.impressionTrackingUrl;
        if (string.IsNullOrEmpty(address)) return false;

        for (var attempt = 1; attempt <= MaximumAttempts; attempt++)
        {
            try
            {
                using var response = await httpClient.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (response.IsSuccessStatusCode) return true;
            }
            catch (HttpRequestException)
            {
                // A transport failure: the attempt failed, nothing more to say.
            }
            catch (TaskCanceledException)
            {
                // The client's time-out: a transport failure as well.
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.WarningFormat("[cp] Unexpected exception when sending impression.\n{0}", e.Message);
            }
            Log.WarningFormat("[cp] Can't execute impression request on attempt {0} of 3.", attempt);
        }
        return false;
    }
}
