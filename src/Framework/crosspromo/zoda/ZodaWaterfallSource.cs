using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Halvern.Data.Config;
using Halvern.Metadata;
using Halvern.Net;
using Halvern.Platform;
using Halvern.Privacy;
using Halvern.Utility;

namespace Halvern.CrossPromo.Zoda;

/// <summary>
/// The waterfall source of the publisher's ad server (Zoda). Once the user's decision on the advertising identifier is
/// known (and the identifier obtained when allowed) it sends one queue request for every enabled unit and hands each
/// unit's ads, as waterfall entries, to that unit's controller. One request per initialisation, at most three attempts.
/// </summary>
public sealed class ZodaWaterfallSource : IWaterfallsSource
{
    /// <summary>The identifier sent when the advertising identifier may not be used or is not known.</summary>
    public const string DefaultIdfa = "00000000-0000-0000-0000-000000000000";

    /// <summary>The server route of queue requests.</summary>
    public const string QueuePath = "api/queue";

    /// <summary>Tries of one queue request.</summary>
    public const int MaximumAttempts = 3;

    /// <summary>The banner width above which the tablet banner file is chosen.</summary>
    public const float TabletBannerWidth = 700f;

    /// <summary>Largest queue answer that is read (thousands of ads take a few megabytes); a larger one is a bad answer.</summary>
    public const int MaximumAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The wait between tries.</summary>
    public static readonly TimeSpan DefaultRetryWait = TimeSpan.FromSeconds(3);

    private const string InvariantRegion = "IV";

    private readonly HttpClient client;
    private readonly Func<Config> configProvider;
#pragma warning disable IDE1006 // the framework's own name for the field, kept letter for letter
    private Func<AdUnit, IAdUnitController?>? GetAdController;
#pragma warning restore IDE1006
    private volatile ZodaConfigNode? configNode;
    private volatile string idfa = DefaultIdfa;
    private string idfv = string.Empty;
    private string appId = string.Empty;
    private IConsentService? consent;
    private bool subscribed;
    private int queried;
    private CancellationTokenSource? lifetime;

    /// <summary>A source with its own HTTP client, reading the registry's configuration.</summary>
    public ZodaWaterfallSource()
        : this(NetConnections.CreateClient(), DefaultRetryWait, null)
    {
    }

    /// <param name="client">The client of every queue request.</param>
    /// <param name="retryWait">The wait between two attempts.</param>
    /// <param name="configProvider">The configuration to read the node from; the registry's when null.</param>
    public ZodaWaterfallSource(HttpClient client, TimeSpan retryWait, Func<Config>? configProvider)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        RetryWait = retryWait;
        this.configProvider = configProvider ?? (static () => Core.Config);
    }

    /// <summary>The wait between two attempts of the queue request.</summary>
    public TimeSpan RetryWait { get; }

    /// <summary>The identifier the next request carries.</summary>
    public string Idfa => idfa;

    /// <summary>The app id sent with queue requests.</summary>
    public string AppId => appId;

    /// <summary>The running or finished queue request of this initialisation, or null before it started.</summary>
    public Task? QueueRequest { get; private set; }

    /// <inheritdoc />
    public void Initialize(Func<AdUnit, IAdUnitController?> getAdController)
    {
        GetAdController = getAdController;
        configNode = configProvider().GetDeserializedPropertyTree<ZodaConfigNode>(ZodaConfigNode.ConfigKey);
        appId = Core.GetService<IApplicationMetadataService>()?.StoreApplicationIdentifier ?? string.Empty;
        idfv = string.Empty;
        lifetime?.Dispose();
        lifetime = new CancellationTokenSource();
        Volatile.Write(ref queried, 0);
        Log.Info("Initializing zoda waterfall source");

        consent = Core.GetService<IConsentService>();
        if (consent is null)
        {
            Log.Warning("[zoda] Consent Service implementation is not available in project. App might be liable for using IDFA w/o consent.");
            RequestIdentifier();
            return;
        }
        HandleConsentStatus(consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
        GetAdController = null;
        configNode = null;
        Unsubscribe();
        consent = null;
        lifetime?.Cancel();
    }

    /// <inheritdoc />
    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());

    /// <summary>Reads a queue answer and hands each enabled unit's ads to its controller.</summary>
    public void ProcessQueueResponse(string responseText)
    {
        var node = configNode;
        if (node is null) return;

        var response = JsonSerializer.Deserialize<QueueResponse>(responseText, ZodaJson.Options);
        if (response is null)
        {
            Log.Warning("[zoda] Queue response was successful, but the response body is null!");
            return;
        }
        if (!string.Equals(response.app ?? string.Empty, appId, StringComparison.Ordinal))
        {
            Log.WarningFormat("[zoda] Queue response has a different app id than queried!. Queried: `{0}` Got: `{1}`", appId, response.app);
        }

        var units = response.ad_units ?? throw new InvalidDataException("The queue response has no \"ad_units\" object.");
        if (node.queryForBanners)
        {
            var banner = ChooseBannerFile();
            var container = node.bannerHtmlContainer;
            SetUnit(AdUnit.Banner, units.banner, "[zoda] Response for banners was successful, but the queue is empty!",
                e => Entry(e, container, banner(AssetsOf(e, e.assets))));
        }
        if (node.queryForEmbeddedSquare)
        {
            SetUnit(AdUnit.EmbeddedSquare, units.video, "[zoda] Response for embedded squares was successful, but the queue is empty!",
                e => Entry(e, string.Empty, AssetsOf(e, e.assets).video));
        }
        if (node.queryForInterstitials)
        {
            SetUnit(AdUnit.Interstitial, units.interstitial, "[zoda] Response for interstitials was successful, but the queue is empty!",
                e =>
                {
                    var assets = AssetsOf(e, e.assets);
                    return Entry(e, assets.html, assets.video);
                });
        }
        if (node.queryForRewarded)
        {
            SetUnit(AdUnit.Rewarded, units.rewarded, "[zoda] Response for rewarded was successful, but the queue is empty!",
                e =>
                {
                    var assets = AssetsOf(e, e.assets);
                    return Entry(e, assets.html, assets.video);
                });
        }
    }

    /// <summary>The body of the queue request for the enabled units.</summary>
    public QueuePayload BuildQueuePayload(ZodaConfigNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var units = new List<string>(4);
        if (node.queryForBanners) units.Add("banner");
        if (node.queryForEmbeddedSquare) units.Add("video");
        if (node.queryForInterstitials) units.Add("interstitial");
        if (node.queryForRewarded) units.Add("rewarded");

        // Without a device locale these are the invariant culture's and region's codes ("iv", "IV"): the server
        // always hears a language and a region.
        var language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName;
        if (string.IsNullOrEmpty(language)) language = CultureInfo.InvariantCulture.TwoLetterISOLanguageName;
        string region;
        try
        {
            region = SystemLocaleProvider.RegionInfo.TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            region = InvariantRegion;
        }
        if (string.IsNullOrEmpty(region)) region = InvariantRegion;
        return new QueuePayload
        {
            idfa = idfa,
            idfv = null,
            app_id = appId,
            device_region = region,
            device_language = language,
            ad_units = units,
        };
    }

    private void HandleConsentStatus(ConsentStatus status)
    {
        switch (status)
        {
            case ConsentStatus.Unknown:
                Subscribe();
                break;
            case ConsentStatus.Granted:
                RequestIdentifier();
                break;
            case ConsentStatus.Denied:
                QueryServiceForAds();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(status), status, null);
        }
    }

    private void OnConsentStatusChanged(ConsentType consentType, ConsentStatus status)
    {
        if (consentType != ConsentType.AdvertisingIdentifier) return;
        Unsubscribe();
        try
        {
            HandleConsentStatus(status);
        }
        catch (ArgumentOutOfRangeException e)
        {
            Log.ErrorFormat("[zoda] Unexpected advertising identifier consent status.\n{0}", e);
        }
    }

    private void Subscribe()
    {
        if (consent is null || subscribed) return;
        consent.ConsentStatusChanged += OnConsentStatusChanged;
        subscribed = true;
    }

    private void Unsubscribe()
    {
        if (consent is null || !subscribed) return;
        consent.ConsentStatusChanged -= OnConsentStatusChanged;
        subscribed = false;
    }

    private void RequestIdentifier()
    {
        var started = false;
        try
        {
            started = PrivacyPlatform.AdvertisingIdentifier?.RequestAdvertisingIdentifierAsync(OnIdentifierReceived) ?? false;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.WarningFormat("[zoda] Could not request the advertising identifier.\n{0}", e.Message);
        }
        if (!started) QueryServiceForAds();
    }

    private void OnIdentifierReceived(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        // The identifier is the user's: the line tells only whether one arrived.
        Log.InfoFormat("[zoda] Advertising identifier received: {0}, tracking enabled: {1}, error: {2}",
            DescribeIdentifier(advertisingId), trackingEnabled, errorMsg);
        idfa = string.IsNullOrEmpty(advertisingId) ? DefaultIdfa : advertisingId;
        QueryServiceForAds();
    }

    private static string DescribeIdentifier(string? advertisingId) =>
        string.IsNullOrEmpty(advertisingId) ? "none"
        : string.Equals(advertisingId, DefaultIdfa, StringComparison.OrdinalIgnoreCase) ? "the zero identifier"
        : "an identifier (not logged)";

    private void QueryServiceForAds()
    {
        var node = configNode;
        var token = lifetime?.Token ?? CancellationToken.None;
        if (node is null || token.IsCancellationRequested) return;
        // One queue request per initialisation, whatever the number of consent and identifier reports.
        if (Interlocked.Exchange(ref queried, 1) == 1) return;

        if (string.IsNullOrEmpty(appId))
        {
            Log.Warning("[zoda] App Id is not set in Zoda Config Node. Won't query service for ads.");
            return;
        }
        if (!node.queryForBanners && !node.queryForEmbeddedSquare && !node.queryForInterstitials && !node.queryForRewarded)
        {
            Log.Warning("[zoda] There's no ad unit for which 'Use' is marked as 'true' in the Zoda Config Node. Won't query service for ads.");
            return;
        }
        QueueRequest = QueryForAdUnitsQueue(node, BuildQueuePayload(node), token);
    }

    private async Task QueryForAdUnitsQueue(ZodaConfigNode node, QueuePayload payload, CancellationToken token)
    {
        // The request is open work until its answer is queued for the main thread (not while waiting to retry).
        var work = Tidrel.Engine.BackgroundWork.Begin();
        try
        {
            var address = WithPath(node.serviceUrl, QueuePath);
            var body = JsonSerializer.Serialize(payload, ZodaJson.Options);
            for (var attempt = 1; attempt <= MaximumAttempts; attempt++)
            {
                Log.InfoFormat("Querying {0} on attempt {1} of {2}", address, attempt, MaximumAttempts);
                var returnCode = "0";
                if (await PostAsync(address, body, token).ConfigureAwait(false) is var (status, text))
                {
                    if (status == HttpStatusCode.BadRequest)
                    {
                        // Both bodies may carry the advertising identifier (a server may echo the request): it is masked.
                        Log.Error("[zoda] Bad Request. No retry attempts will be made.\nRequest sent:" + LogMasking.Mask(body) + "\nResponse received:" + LogMasking.Mask(text));
                        return;
                    }
                    if ((int)status is >= 200 and <= 299)
                    {
                        if (status == HttpStatusCode.NoContent)
                        {
                            Log.Info("[zoda] queue request was successful, but no content is available for this app.");
                            return;
                        }
                        var processed = ProcessOnMainThreadAsync(text ?? string.Empty, token);
                        work.End();
                        await processed.ConfigureAwait(false);
                        return;
                    }
                    returnCode = StatusName(status);
                }

                Log.WarningFormat("[zoda] Could not fetch data from server on attempt {0} of {1}. Http return code: {2}. Waiting {3} seconds to retry.",
                    attempt, MaximumAttempts, returnCode, RetryWait.TotalSeconds);
                if (attempt == MaximumAttempts)
                {
                    Log.ErrorFormat("[zoda] Could not fetch queue data after {0} failed attempts.", MaximumAttempts);
                    return;
                }
                work.End();
                await Task.Delay(RetryWait, token).ConfigureAwait(false);
                work = Tidrel.Engine.BackgroundWork.Begin();
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Deinitialised meanwhile: the answer goes nowhere.
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.ErrorFormat("[zoda] Exception during communication with server.\n{0}", e);
        }
        finally
        {
            work.End();
        }
    }

    /// <summary>
    /// One attempt of the queue request: the status and, for a success with content or a Bad Request, the body's text;
    /// null when no answer arrived (a transport failure, the connection lost in the body, or the client's time-out).
    /// A body larger than <see cref="MaximumAnswerBytes"/> is refused with <see cref="InvalidDataException"/>.
    /// </summary>
    private async Task<(HttpStatusCode Status, string? Text)?> PostAsync(Uri address, string body, CancellationToken token)
    {
        // The client's time-out ends at the headers when they are read first: the body is read under the same bound.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
        if (client.Timeout != Timeout.InfiniteTimeSpan) timeout.CancelAfter(client.Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(body, Encoding.UTF8, ZodaJson.ContentType),
            };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = response.StatusCode;
            var read = status == HttpStatusCode.BadRequest || (response.IsSuccessStatusCode && status != HttpStatusCode.NoContent);
            return (status, read ? await ReadAnswerAsync(response.Content, timeout.Token).ConfigureAwait(false) : null);
        }
        catch (HttpRequestException)
        {
            return null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return null;
        }
    }

    /// <summary>The text of an answer's body, read through a bounded buffer.</summary>
    private static async Task<string> ReadAnswerAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is long length && length > MaximumAnswerBytes)
        {
            throw new InvalidDataException($"The queue answer of {length} bytes is larger than the {MaximumAnswerBytes} bytes that are read.");
        }
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > MaximumAnswerBytes)
                {
                    throw new InvalidDataException($"The queue answer is larger than the {MaximumAnswerBytes} bytes that are read.");
                }
                buffer.Write(chunk, 0, n);
            }
        }
        buffer.Position = 0;
        using var reader = new StreamReader(buffer, EncodingOf(content), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static Encoding EncodingOf(HttpContent content)
    {
        var charset = content.Headers.ContentType?.CharSet;
        if (string.IsNullOrWhiteSpace(charset)) return Encoding.UTF8;
        try
        {
            return Encoding.GetEncoding(charset.Trim('"', ' '));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    /// <summary>The controllers, queues and the assets service belong to the main thread: the answer is processed there.</summary>
    private Task ProcessOnMainThreadAsync(string text, CancellationToken token)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            try
            {
                if (!token.IsCancellationRequested) ProcessQueueResponse(text);
                done.TrySetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                done.TrySetException(e);
            }
        });
        return done.Task;
    }

    private void SetUnit<TElement>(AdUnit unit, List<TElement?>? elements, string emptyWarning, Func<TElement, WaterfallEntry> convert)
        where TElement : QueueResponseElement
    {
        if (elements is null || elements.Count == 0)
        {
            Log.Warning(emptyWarning);
            return;
        }
        var controller = GetAdController?.Invoke(unit);
        if (controller is null)
        {
            Log.Error("[zoda] Could not communicate with Ad Controller to set waterfalls data");
            return;
        }
        var entries = new List<WaterfallEntry>(elements.Count);
        foreach (var element in elements)
        {
            if (element is null) throw new InvalidDataException($"The queue response has an empty element for {unit}.");
            entries.Add(convert(element));
        }
        controller.SetWaterfallsData(entries);
    }

    private static TAssets AssetsOf<TAssets>(QueueResponseElement element, TAssets? assets) where TAssets : class =>
        assets ?? throw new InvalidDataException($"The queue response element of '{element.app_id}' has no \"assets\".");

    private static WaterfallEntry Entry(QueueResponseElement element, string? hostAssetUrl, string? content) =>
        new(element.app_id, AdUnitConfiguration.DefaultPlacement, hostAssetUrl,
            new Dictionary<string, string> { [WaterfallEntry.VideoContentKey] = content ?? string.Empty },
            element.impression_url, element.click_url, element.app_name, content, element.app_type);

    private static Func<BannerAssetCollection, string> ChooseBannerFile()
    {
        var tablet = BannerController.GetSupportedBannerSize().X > TabletBannerWidth;
        return assets => (tablet ? assets.ipad : assets.standard) ?? string.Empty;
    }

    private static string StatusName(HttpStatusCode status) =>
        Enum.IsDefined(status) ? status.ToString() : ((int)status).ToString(CultureInfo.InvariantCulture);

    /// <summary><paramref name="serviceUrl"/> with its path set to <paramref name="path"/>.</summary>
    public static Uri WithPath(string serviceUrl, string path)
    {
        var builder = new UriBuilder(serviceUrl) { Path = path, Query = string.Empty, Fragment = string.Empty };
        return builder.Uri;
    }
}
