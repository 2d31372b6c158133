using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Halvern.Data.Config;
using Halvern.Net;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Utility;

namespace Halvern.CrossPromo.Zoda;

/// <summary>
/// The last impression target: reports the display of an ad that has no impression address of its own as a "display"
/// event to the ad server ("api/event"). Nothing is sent when the user denied analytics; the advertising identifier
/// goes out only when the user allowed it.
/// </summary>
public sealed class ZodaImpressionTarget : IImpressionTarget
{
    /// <summary>The identifier sent when the advertising identifier may not be used or is not known.</summary>
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";

    /// <summary>The server route of display events.</summary>
    public const string EventPath = "api/event";

    /// <summary>Its place in the impression chain: after the tracking-address target.</summary>
    public const int DefaultPriority = -10;

    /// <summary>The most of an error answer that is read and logged.</summary>
    public const int MaximumLoggedAnswerBytes = 4096;

    private readonly HttpClient httpClient;
    private readonly Func<Config> configProvider;
    private volatile string idfa = DefaultIdfa;
    private string idfv = string.Empty;
    private volatile string appId = string.Empty;
    private IConsentService? consent;

    /// <summary>A target with its own HTTP client, reading the registry's configuration.</summary>
    public ZodaImpressionTarget()
        : this(NetConnections.CreateClient(), null)
    {
    }

    /// <param name="httpClient">The client of every event request.</param>
    /// <param name="configProvider">The configuration to read the "CrossPromo.Zoda" node from; the registry's when null.</param>
    public ZodaImpressionTarget(HttpClient httpClient, Func<Config>? configProvider)
    {
        this.httpClient = httpClient ?? throw new ArgumentNullException(nameof(httpClient));
        this.configProvider = configProvider ?? (static () => Core.Config);
    }

    /// <inheritdoc />
    public int Priority { get; } = DefaultPriority;

    /// <summary>The identifier that events carry when the user allowed it.</summary>
    public string Idfa => idfa;

    /// <summary>The vendor identifier; always empty on this platform.</summary>
    public string Idfv => idfv;

    /// <summary>The application's bundle identifier sent with every event.</summary>
    public string AppId => appId;

    /// <inheritdoc />
    public void Initialize()
    {
        _ = configProvider().GetDeserializedPropertyTree<ZodaConfigNode>(ZodaConfigNode.ConfigKey);
        appId = Tidrel.Engine.EngineRuntime.IsRunning ? Tidrel.Engine.Application.identifier ?? string.Empty : string.Empty;
        idfv = string.Empty;

        consent = Core.GetService<IConsentService>();
        if (consent is null)
        {
            Log.Warning("[zoda] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            RequestIdentifier();
            return;
        }
        HandleIdentifierStatus(consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        consent.ConsentStatusChanged += OnConsentStatusChanged;
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
        if (consent is not null) consent.ConsentStatusChanged -= OnConsentStatusChanged;
        consent = null;
    }

    /// <summary>
    /// Sends the display event of an ad without an impression address and answers true, whatever the server says.
    /// False for ads with an impression address and when the user denied analytics.
    /// </summary>
    public async Task<bool> ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo)
    {
        ArgumentNullException.ThrowIfNull(adInfo);
        if (!string.IsNullOrEmpty(adInfo.impressionTrackingUrl)) return false;

        var identifier = idfa;
        var consentService = consent;
        if (consentService is not null)
        {
            if (consentService.GetConsentStatus(ConsentType.Analytics) == ConsentStatus.Denied) return false;
            var status = consentService.GetConsentStatus(ConsentType.AdvertisingIdentifier);
            identifier = status switch
            {
                ConsentStatus.Granted => idfa,
                ConsentStatus.Unknown or ConsentStatus.Denied => DefaultIdfa,
                _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
            };
        }

        var payload = new EventPayload
        {
            tracking_idfa = identifier,
            tracking_idfv = null,
            app_id = appId,
            placement_name = PlacementName(adUnit),
            promoted_app_name = adInfo.promotedAppName,
            promoted_app_id = adInfo.promotedAppId,
            promoted_app_type = adInfo.promotedMediaType,
            url = adInfo.clickTrackingUrl,
            asset = adInfo.creationId,
        };
        await SendRequest(payload).ConfigureAwait(false);
        return true;
    }

    /// <summary>The "placement_name" of a unit's events.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An unknown unit value.</exception>
    public static string PlacementName(AdUnit adUnit) => adUnit switch
    {
        AdUnit.Banner => "banner",
        AdUnit.Interstitial => "interstitial",
        AdUnit.Rewarded => "rewarded",
        AdUnit.EmbeddedSquare => "default",
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>One POST of <paramref name="payload"/>; failures are logged, never raised.</summary>
    public async Task SendRequest(EventPayload payload)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(payload);
            var node = configProvider().GetDeserializedPropertyTree<ZodaConfigNode>(ZodaConfigNode.ConfigKey);
            var address = ZodaWaterfallSource.WithPath(node.serviceUrl, EventPath);
            var body = JsonSerializer.Serialize(payload, ZodaJson.Options);
            using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new StringContent(body, Encoding.UTF8, ZodaJson.ContentType) };
            using var response = await httpClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                var answer = await ReadStartAsync(response.Content).ConfigureAwait(false);
                Log.ErrorFormat("[zoda] Impression event failed server-side.\nHttp code:{0}\nMessage:\n{1}", StatusName(response.StatusCode), LogMasking.Mask(answer));
            }
        }
        catch (HttpRequestException e)
        {
            Log.WarningFormat("[zoda] Failed to send impression event.\nException:{0}\nMessage:\n{1}", e.Source, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[zoda] Impression event failed client-side.\nException:{0}\nMessage:\n{1}", e.GetType().Name, e.Message);
        }
    }

    /// <summary>
    /// The start of an error answer, at most <see cref="MaximumLoggedAnswerBytes"/> (an answer of any size is neither
    /// held in memory nor written to the log whole).
    /// </summary>
    private static async Task<string> ReadStartAsync(HttpContent content)
    {
        var buffer = new byte[MaximumLoggedAnswerBytes + 1];
        var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        var length = 0;
        await using (stream.ConfigureAwait(false))
        {
            int n;
            while (length < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(length)).ConfigureAwait(false)) > 0) length += n;
        }
        var text = Encoding.UTF8.GetString(buffer, 0, Math.Min(length, MaximumLoggedAnswerBytes));
        return length > MaximumLoggedAnswerBytes ? text + "..." : text;
    }

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus status)
    {
        if (consentType != ConsentType.AdvertisingIdentifier) return;
        HandleIdentifierStatus(status);
    }

    private void HandleIdentifierStatus(ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Granted:
                RequestIdentifier();
                break;
            case ConsentStatus.Unknown:
            case ConsentStatus.Denied:
                break;
            default:
                Exceptions.Throw(new ArgumentOutOfRangeException(nameof(status), status, null));
                break;
        }
    }

    private void RequestIdentifier()
    {
        try
        {
            PrivacyPlatform.AdvertisingIdentifier?.RequestAdvertisingIdentifierAsync(OnIdentifierReceived);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningFormat("[zoda] Could not request the advertising identifier.\n{0}", e.Message);
        }
    }

    private void OnIdentifierReceived(string advertisingId, bool trackingEnabled, string errorMsg) => idfa = advertisingId ?? string.Empty;

    private static string StatusName(HttpStatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(CultureInfo.InvariantCulture);
}
