using System.Net;

namespace Halvern.CrossPromo;

/// <summary>
/// The first click target: calls the ad's click address (the advertiser's tracking) without following redirects,
/// takes one 302 hop to the real target and opens it; a target on the Google Play store's web host is opened in the
/// store app instead ("market://details" with the target's query).
/// </summary>
public sealed class RedirectAndOpenStoreClickTarget : IClickTarget
{
    /// <summary>Its place in the click chain, before the default target.</summary>
    public const int DefaultPriority = 80;

    /// <summary>The web host of the Google Play store.</summary>
    public const string StoreWebHost = "play.google.com";

    /// <summary>The store app's page of an app; the package comes in the query.</summary>
    public const string StoreAppAddress = "market://details";

    private readonly Func<HttpMessageHandler> handlerFactory;
    private HttpClient? httpClient;

    /// <summary>A target with its own HTTP client.</summary>
    public RedirectAndOpenStoreClickTarget()
        : this(static () => new SocketsHttpHandler { AllowAutoRedirect = false })
    {
    }

    /// <param name="handlerFactory">Makes the handler of the client created by <see cref="Initialize"/>; it must not follow redirects.</param>
    public RedirectAndOpenStoreClickTarget(Func<HttpMessageHandler> handlerFactory)
    {
        this.handlerFactory = handlerFactory ?? throw new ArgumentNullException(nameof(handlerFactory));
    }

    /// <inheritdoc />
    public int Priority { get; } = DefaultPriority;

    /// <summary>Creates the client that does not follow redirects.</summary>
    public void Initialize()
    {
        var previous = httpClient;
        httpClient = new HttpClient(handlerFactory(), disposeHandler: true);
        previous?.Dispose();
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <summary>True when the resolved address was opened; any failure on the way answers false and lets the next target try.</summary>
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        try
        {
            var client = httpClient ?? throw new InvalidOperationException("The click target is not initialized.");
            var address = new Uri(adInfo.clickTrackingUrl, UriKind.Absolute);
            Uri target;
            using (var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                target = address;
                if (response.StatusCode == HttpStatusCode.Found)
                {
                    var location = response.Headers.Location;
                    if (location is null || !location.IsAbsoluteUri) return false;
                    target = location;
                }
            }
            var toOpen = target.Host.Contains(StoreWebHost, StringComparison.OrdinalIgnoreCase)
                ? StoreAppAddress + target.Query
                : target.AbsoluteUri;
            return PromoAddressOpener.TryOpen(toOpen);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
