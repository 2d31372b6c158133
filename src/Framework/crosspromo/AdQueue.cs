namespace Halvern.CrossPromo;

/// <summary>
/// The ads of one placement of one ad unit, in the order the waterfall delivered them. Selection offers the ad at
/// <see cref="CurrentAdIndex"/> (or an ad passed over earlier whose files have arrived since) until a display of it is
/// reported and the queue is advanced; only ads whose files are on the device and that the filter allows are offered.
/// Selection, prewarm and prefetch hold the queue's own lock.
/// </summary>
public sealed class AdQueue
{
    /// <summary>The priority of the prefetch step's downloads.</summary>
    public const int PrefetchPriority = 2;

    /// <summary>
    /// Failed downloads in a row after which a failure no longer takes a new prefetch step (the files are unreachable,
    /// not one of them broken); the next display, or a download that arrives, starts over.
    /// </summary>
    public const int MaximumFailuresInARow = 3;

    private readonly object queueLock = new();
    private readonly List<AdData> queue;
    private readonly List<int> notReadyElements = [];
    private readonly Func<AdFilterArgs, bool> canShowAd;
    private readonly AssetsDownloadManager downloadManager;
    private readonly Action<bool> prefetchAfterFailure;
    private int failuresInARow;
    private int currentAdIndex;
    private volatile bool isAnyAdReady;

    /// <param name="placementId">The placement the queue serves.</param>
    /// <param name="elements">The queue's ads; the queue keeps its own copy of the list.</param>
    /// <param name="canShowAd">The ad filter's answer (the service's <see cref="CrossPromoService.CanShowAd"/>).</param>
    /// <param name="downloadManager">Fetches the ads' files.</param>
    public AdQueue(string placementId, IEnumerable<AdData> elements, Func<AdFilterArgs, bool> canShowAd, AssetsDownloadManager downloadManager)
    {
        ArgumentNullException.ThrowIfNull(elements);
        this.placementId = placementId ?? string.Empty;
        queue = [.. elements];
        this.canShowAd = canShowAd ?? throw new ArgumentNullException(nameof(canShowAd));
        this.downloadManager = downloadManager ?? throw new ArgumentNullException(nameof(downloadManager));
        // A file that cannot be fetched would otherwise hold the place of the step that asked for it until the next
        // display, which never comes when no other ad of the placement is ready: the step goes to the next element.
        prefetchAfterFailure = OnDownloadFinished;
    }

    /// <summary>The placement the queue serves.</summary>
    public string placementId { get; }

    /// <summary>The number of ads in the queue.</summary>
    public int Count => queue.Count;

    /// <summary>The ads in queue order.</summary>
    public IReadOnlyList<AdData> Elements => queue;

    /// <summary>The position of the ad to offer next (may stand at the end until the next selection wraps it).</summary>
    public int CurrentAdIndex
    {
        get
        {
            lock (queueLock) return currentAdIndex;
        }
    }

    /// <summary>True once any element has been found ready.</summary>
    public bool IsAnyAdReady => isAnyAdReady;

    /// <summary>Positions the main selection pass found without their files, in the order found.</summary>
    public IReadOnlyList<int> NotReadyElements
    {
        get
        {
            lock (queueLock) return notReadyElements.ToArray();
        }
    }

    /// <summary>The next ready ad, or null. Does not move the queue: the same ad is offered until it is displayed.</summary>
    public AdData? GetNextReadyQueueElement(bool requireHostContent, bool requireAssetContent)
    {
        if (!isAnyAdReady)
        {
            lock (queueLock)
            {
                var found = false;
                for (var i = 0; i < queue.Count && !found; i++)
                {
                    found = IsAdReadyAtIndex(i, false, requireHostContent, requireAssetContent);
                }
                isAnyAdReady = found;
            }
            if (!isAnyAdReady) return null;
        }

        lock (queueLock)
        {
            if (queue.Count == 0) return null;
            if (currentAdIndex >= queue.Count) currentAdIndex = 0;

            // Ads passed over for missing files come first once their files are here.
            for (var k = 0; k < notReadyElements.Count; k++)
            {
                var position = notReadyElements[k];
                if (!IsAdReadyAtIndex(position, false, requireHostContent, requireAssetContent)) continue;
                notReadyElements.RemoveAt(k);
                return queue[position];
            }

            for (var n = 0; n < queue.Count; n++)
            {
                if (!notReadyElements.Contains(currentAdIndex)
                    && IsAdReadyAtIndex(currentAdIndex, true, requireHostContent, requireAssetContent))
                {
                    return queue[currentAdIndex];
                }
                currentAdIndex = currentAdIndex + 1 >= queue.Count ? 0 : currentAdIndex + 1;
            }
            return null;
        }
    }

    /// <summary>Whether selection would return an ad (with the same side effects).</summary>
    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        GetNextReadyQueueElement(requireHostContent, requireAssetContent) is not null;

    /// <summary>Moves past the displayed ad and prefetches the next one that needs files.</summary>
    public void Advance()
    {
        lock (queueLock) currentAdIndex++;
        Interlocked.Exchange(ref failuresInARow, 0);
        QueueNextAdForDownload();
    }

    /// <summary>Runs min(<paramref name="adsDownloadedInAdvance"/>, length) prefetch steps.</summary>
    public void StartDownloadingAssets(int adsDownloadedInAdvance)
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        int length;
        lock (queueLock) length = queue.Count;
        var steps = Math.Min(adsDownloadedInAdvance, length);
        for (var i = 0; i < steps; i++) QueueNextAdForDownload();
    }

    /// <summary>
    /// One prefetch step: from the front of the queue, hands the first element that still needs files (and that the
    /// filter allows) to the download manager. Files already pending are not queued again (the element is attached to
    /// them); a file whose download
    /// failed earlier in the run is passed over, and a failure takes a new step at once.
    /// </summary>
    public void QueueNextAdForDownload()
    {
        lock (queueLock)
        {
            foreach (var element in queue)
            {
                if (element.ContentAssetReady && element.HostAssetReady) continue;
                if (!canShowAd(FilterArgs(element))) continue;
                if (HasFailedFile(element)) continue;

                // A file already waiting for a slot, asked for by another element (of this queue or another one that
                // shares the address), is not queued again, but this element is attached to it: passed over and never
                // attached, it would stay without its file after the file arrived.
                var queued = false;
                if (!element.ContentAssetReady && !downloadManager.AttachIfPending(element.remoteContentAssetUrl, true, element))
                {
                    downloadManager.QueueAssetDownload(element.remoteContentAssetUrl, true, element, PrefetchPriority, prefetchAfterFailure);
                    queued = true;
                }
                if (!element.HostAssetReady && !downloadManager.AttachIfPending(element.remoteHostAssetUrl, false, element))
                {
                    downloadManager.QueueAssetDownload(element.remoteHostAssetUrl, false, element, PrefetchPriority, prefetchAfterFailure);
                    return;
                }
                if (queued) return;
            }
        }
    }

    private void OnDownloadFinished(bool succeeded)
    {
        if (succeeded)
        {
            Interlocked.Exchange(ref failuresInARow, 0);
            return;
        }
        var failures = Interlocked.Increment(ref failuresInARow);
        if (failures <= MaximumFailuresInARow)
        {
            QueueNextAdForDownload();
        }
        else if (failures == MaximumFailuresInARow + 1)
        {
            Log.WarningFormat("[CP] {0} promo files in a row of placement {1} could not be downloaded; the prefetch waits for the next display.",
                failures, placementId);
        }
    }

    private bool HasFailedFile(AdData element) =>
        (!element.ContentAssetReady && downloadManager.HasFailed(element.remoteContentAssetUrl))
        || (!element.HostAssetReady && downloadManager.HasFailed(element.remoteHostAssetUrl));

    private bool IsAdReadyAtIndex(int index, bool addToNotReady, bool requireHostContent, bool requireAssetContent)
    {
        var element = queue[index];
        if ((requireHostContent && string.IsNullOrEmpty(element.remoteHostAssetUrl))
            || (requireAssetContent && string.IsNullOrEmpty(element.remoteContentAssetUrl)))
        {
            return false;
        }
        if (!canShowAd(FilterArgs(element))) return false;
        if (element.ContentAssetReady && element.HostAssetReady) return true;
        if (addToNotReady && !notReadyElements.Contains(index)) notReadyElements.Add(index);
        return false;
    }

    private static AdFilterArgs FilterArgs(AdData element) =>
        new(element.internalIdentifier, element.internalIdentifier, string.Empty, string.Empty, element.name);
}
