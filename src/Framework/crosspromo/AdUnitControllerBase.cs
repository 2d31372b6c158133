using System.Globalization;

namespace Halvern.CrossPromo;

/// <summary>
/// The part every ad unit controller shares: the queues of the unit, one per placement, built from the waterfall
/// entries of the unit. A new waterfall replaces all queues at once; ad objects handed out earlier stay valid.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    private const string ReceivedTemplate = "[CP] Received waterfalls for {0}. Entries: {{0}}";

    private volatile IReadOnlyDictionary<string, AdQueue> placementQueues = new Dictionary<string, AdQueue>();
    private volatile IReadOnlyList<AdQueue> queuesInOrder = [];
    private volatile bool isAvailable;

    /// <param name="service">The service that owns the controller: its filter, download manager and configuration.</param>
    protected AdUnitControllerBase(CrossPromoService service)
    {
        Service = service ?? throw new ArgumentNullException(nameof(service));
    }

    /// <summary>The service that owns the controller.</summary>
    protected CrossPromoService Service { get; }

    /// <summary>True once the first waterfall data has been set.</summary>
    public virtual bool IsAvailable => isAvailable;

    /// <summary>The unit this controller serves.</summary>
    public abstract AdUnit SupportedAdUnit { get; }

    /// <summary>The queues, in the order their placements first appeared in the waterfall.</summary>
    public IReadOnlyList<AdQueue> Queues => queuesInOrder;

    /// <summary>The queue of <paramref name="placement"/>, or null.</summary>
    public AdQueue? GetQueue(string? placement) =>
        placement is not null && placementQueues.TryGetValue(placement, out var queue) ? queue : null;

    /// <inheritdoc />
    public virtual bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && GetQueue(placement)?.GetNextReadyQueueElement(false, true) is not null;

    /// <inheritdoc />
    public virtual void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }
        GetQueue(placement)?.Advance();
    }

    /// <inheritdoc />
    public virtual void Initialize()
    {
    }

    /// <inheritdoc />
    public virtual void Deinitialize()
    {
    }

    /// <inheritdoc />
    public virtual IAd? GetAdForPlacement(string placement) => null;

    /// <summary>
    /// Builds one queue per placement from <paramref name="entries"/> (in entry order), replaces the unit's queues
    /// with them, runs the prewarm of every queue and makes the unit available. An entry without a "video" content
    /// address fails the whole call with a <see cref="KeyNotFoundException"/>; the previous queues then stay in place.
    /// </summary>
    public virtual void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        Log.InfoFormat(string.Format(CultureInfo.InvariantCulture, ReceivedTemplate, SupportedAdUnit), entries.Count);

        var elementsByPlacement = new Dictionary<string, List<AdData>>(StringComparer.Ordinal);
        var placements = new List<string>();
        foreach (var entry in entries)
        {
            ArgumentNullException.ThrowIfNull(entry, nameof(entries));
            if (!elementsByPlacement.TryGetValue(entry.targetPlacement, out var elements))
            {
                elements = [];
                elementsByPlacement.Add(entry.targetPlacement, elements);
                placements.Add(entry.targetPlacement);
            }
            if (!entry.contentAssetsUrl.TryGetValue(WaterfallEntry.VideoContentKey, out var video))
            {
                throw new KeyNotFoundException(
                    $"The waterfall entry of '{entry.internalId}' for {SupportedAdUnit} has no \"{WaterfallEntry.VideoContentKey}\" content address.");
            }
            elements.Add(new AdData
            {
                internalIdentifier = entry.internalId,
                name = entry.displayName,
                remoteHostAssetUrl = entry.hostAssetUrl,
                remoteContentAssetUrl = video ?? string.Empty,
                impressionUrl = entry.impressionUrl,
                clickUrl = entry.clickUrl,
                creationId = entry.creationId,
                mediaType = entry.mediaType,
            });
        }

        var queues = new Dictionary<string, AdQueue>(StringComparer.Ordinal);
        var ordered = new List<AdQueue>(placements.Count);
        foreach (var placement in placements)
        {
            var queue = new AdQueue(placement, elementsByPlacement[placement], Service.CanShowAd, Service.AssetsDownloadManager);
            queues.Add(placement, queue);
            ordered.Add(queue);
        }
        placementQueues = queues;
        queuesInOrder = ordered;
        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", SupportedAdUnit);

        var adsDownloadedInAdvance = Service.GetAdUnitConfiguration(SupportedAdUnit)?.adsDownloadedInAdvance
                                     ?? new AdUnitConfiguration().adsDownloadedInAdvance;
        foreach (var queue in ordered) queue.StartDownloadingAssets(adsDownloadedInAdvance);
        isAvailable = true;
    }

    /// <summary>The next ready element of the placement's queue and its display info, or null.</summary>
    protected (AdData Element, DisplayedAdInfo Info)? TakeReadyElement(string placement, bool requireHostContent)
    {
        if (!IsAvailable) return null;
        var element = GetQueue(placement)?.GetNextReadyQueueElement(requireHostContent, true);
        return element is null ? null : (element, DisplayedAdInfo.FromAdData(placement, element));
    }

    /// <summary>A new ad identifier: a random GUID, 32 lowercase hexadecimal digits in groups 8-4-4-4-12.</summary>
    protected static string NewAdIdentifier() => Guid.NewGuid().ToString("D");

    /// <summary>The standard boolean reading of an event's data ("true"/"false", any letter case and surrounding blanks); anything else is false.</summary>
    protected static bool ParseFlag(string? data) => bool.TryParse(data, out var value) && value;
}
