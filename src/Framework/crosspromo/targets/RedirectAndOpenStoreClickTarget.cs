using System.Net;
using System.Text.RegularExpressions;
using Halvern.Net;
using Halvern.Utility;

namespace Halvern.CrossPromo;

/// <summary>
/// The first click target: follows the ad's click address (the advertiser's tracking) through its redirects itself,
/// hop by hop, and opens the address the chain ends at; an address on the Google Play store's web host is opened in the
/// store app instead ("market://details" with its query) and is not requested. Every hop is checked: a chain that
/// leads to an address that may not be opened (another scheme, a local file), that cannot be read, or that is longer
/// than <see cref="MaximumRedirects"/> opens nothing, logs one line and ends the click, so that no later target opens
/// the click address and lets the browser walk the same chain.
/// </summary>
public sealed partial class RedirectAndOpenStoreClickTarget : IClickTarget
{
    /// <summary>Its place in the click chain, before the default target.</summary>
    public const int DefaultPriority = 80;

    /// <summary>The web host of the Google Play store.</summary>
    public const string StoreWebHost = "play.google.com";

    /// <summary>The store app's page of an app; the package comes in the query.</summary>
    public const string StoreAppAddress = "market://details";

    /// <summary>Redirects followed before the click is given up.</summary>
    public const int MaximumRedirects = 10;

    /// <summary>The limit of each request of the chain.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly Func<HttpMessageHandler> handlerFactory;
    private HttpClient? httpClient;

    /// <summary>A target with its own HTTP client.</summary>
    public RedirectAndOpenStoreClickTarget()
        : this(static () => NetConnections.CreateHandler(allowAutoRedirect: false))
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
        httpClient = new HttpClient(handlerFactory(), disposeHandler: true) { Timeout = RequestTimeout };
        previous?.Dispose();
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <summary>
    /// True when the click was decided here: the chain's address was opened, or the chain was refused (logged, nothing
    /// opened). False, without a log line, when the click address is not a web address or does not answer at all; the
    /// next target then decides.
    /// </summary>
    public async Task<bool> ExecuteClick(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        try
        {
            var client = httpClient ?? throw new InvalidOperationException("The click target is not initialized.");
            if (!Uri.TryCreate(adInfo.clickTrackingUrl, UriKind.Absolute, out var clickAddress) || !IsWeb(clickAddress)) return false;

            var current = clickAddress;
            for (var redirects = 0; ; redirects++)
            {
                if (current.Host.Contains(StoreWebHost, StringComparison.OrdinalIgnoreCase))
                {
                    return Open(StoreAppAddress + current.Query);
                }

                HttpResponseMessage response;
                try
                {
                    response = await client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                }
                catch (Exception e) when (redirects > 0 && e is HttpRequestException or TaskCanceledException)
                {
                    // A later hop does not answer: its address (a checked web address) goes to the browser as it is.
                    return Open(current.AbsoluteUri);
                }

                string? location;
                using (response)
                {
                    if (!IsRedirect(response.StatusCode)) return Open(current.AbsoluteUri);
                    // The value as the server sent it: the parsed form would read "/path" as a local file.
                    location = response.Headers.NonValidated.TryGetValues("Location", out var values) ? values.FirstOrDefault() : null;
                }
                // A redirect without a target is the page to show.
                if (string.IsNullOrWhiteSpace(location)) return Open(current.AbsoluteUri);
                if (redirects == MaximumRedirects)
                {
                    return Refuse(clickAddress, $"it redirects more than {MaximumRedirects} times");
                }
                if (Resolve(current, location.Trim()) is not { } next)
                {
                    return Refuse(clickAddress, "a redirect names an address that cannot be read");
                }
                if (!IsWeb(next))
                {
                    // A store address ends the chain; it is opened as the server wrote it.
                    return PromoAddressOpener.IsAllowed(next.OriginalString)
                        ? Open(next.OriginalString)
                        : Refuse(clickAddress, $"it leads to a '{next.Scheme}' address");
                }
                current = next;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>
    /// The absolute address a Location value names: an absolute one as it is, anything else resolved against the
    /// address that answered (a path, a query, "//host/path"). Null when it cannot be read.
    /// </summary>
    public static Uri? Resolve(Uri answered, string location)
    {
        ArgumentNullException.ThrowIfNull(answered);
        ArgumentNullException.ThrowIfNull(location);
        // Only a value that starts with a scheme is absolute; "/path" must not be read as a local file.
        if (SchemePrefix().IsMatch(location))
        {
            return Uri.TryCreate(location, UriKind.Absolute, out var absolute) ? absolute : null;
        }
        return Uri.TryCreate(answered, location, out var resolved) ? resolved : null;
    }

    private static bool IsWeb(Uri address) =>
        (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(address.Host);

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Opens the chain's address; one the opener refuses (it logs why) ends the click all the same.</summary>
    private static bool Open(string address)
    {
        PromoAddressOpener.TryOpen(address);
        return true;
    }

    private static bool Refuse(Uri clickAddress, string reason)
    {
        Log.WarningFormat("[cp] The click address '{0}' opens nothing: {1}.", LogMasking.Mask(clickAddress.AbsoluteUri), reason);
        return true;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9+.-]*:")]
    private static partial Regex SchemePrefix();
}
