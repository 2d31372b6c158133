using Halvern.Assets;
using Halvern.Utility;

namespace Halvern.CrossPromo;

/// <summary>
/// Downloads the media files of queued promo ads through the assets service (as temporary resources, which the
/// service caches). Every remote address is fetched at most once per run, whatever the number of elements that use
/// it; pending files start in priority order (lowest value first, equal values in queuing order); at most
/// <see cref="MaximumActiveDownloads"/> transfers run at the same time. The local path of a finished file is written
/// into every element that waits for it.
/// </summary>
/// <remarks>
/// Callers of <see cref="QueueAssetDownload(string, bool, AdData, int)"/> hold their queue's lock; this manager's lock is always taken second.
/// Downloads are started on the main thread, where the assets service runs.
/// </remarks>
public sealed class AssetsDownloadManager
{
    /// <summary>The resource version downloads are cached under.</summary>
    public const uint ResourceVersion = 1;

    /// <summary>Downloads run at the same time unless configured otherwise.</summary>
    public const int DefaultMaximumActiveDownloads = 3;

    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly StablePriorityQueue<AssetRequest> queue = new();
    private readonly Func<IAssetsService?> assetsServiceProvider;
    private int activeDownloads;
    private int maximumActiveDownloads = DefaultMaximumActiveDownloads;

    /// <summary>A manager that downloads through the registry's assets service.</summary>
    public AssetsDownloadManager()
        : this(static () => Core.GetService<IAssetsService>())
    {
    }

    /// <param name="assetsServiceProvider">The assets service to download through (null: nothing is started).</param>
    public AssetsDownloadManager(Func<IAssetsService?> assetsServiceProvider)
    {
        this.assetsServiceProvider = assetsServiceProvider ?? throw new ArgumentNullException(nameof(assetsServiceProvider));
    }

    /// <summary>The largest number of transfers running at the same time (at least 1).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is below 1: nothing would ever be downloaded.</exception>
    public int MaximumActiveDownloads
    {
        get => Volatile.Read(ref maximumActiveDownloads);
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            Volatile.Write(ref maximumActiveDownloads, value);
            ProcessNextQueueElement();
        }
    }

    /// <summary>Transfers started and not yet finished.</summary>
    public int ActiveDownloads => Volatile.Read(ref activeDownloads);

    /// <summary>Requests queued and not yet started.</summary>
    public int PendingDownloads
    {
        get
        {
            lock (requestLock) return queue.Count;
        }
    }

    /// <summary>
    /// Requests the file at <paramref name="remoteUrl"/> for <paramref name="element"/>: its content file when
    /// <paramref name="isContent"/> is set, else its host page. A known address attaches the element (and gets the
    /// path at once when the file is already here); an address asked for again while pending moves forward.
    /// </summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority) =>
        QueueAssetDownload(remoteUrl, isContent, element, priority, null);

    /// <summary>
    /// As <see cref="QueueAssetDownload(string, bool, AdData, int)"/>; when the download ends,
    /// <paramref name="downloadFinished"/> runs once with whether it succeeded (on the main thread, without this
    /// manager's lock), so that the caller can go on with other files instead of waiting for one that will never come.
    /// It is not called for a file that had already arrived or failed before.
    /// </summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority, Action<bool>? downloadFinished)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (string.IsNullOrEmpty(remoteUrl)) return;

        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var request))
            {
                request.elements.Add((element, isContent));
                if (!request.hasFailed && request.localUrl.Length == 0) request.AddListener(downloadFinished);
                if (request.localUrl.Length > 0)
                {
                    request.Fill(element, isContent);
                }
                else if (!request.isBeingDownloaded && queue.TryGetPriority(request, out var current))
                {
                    queue.UpdatePriority(request, Math.Min(current * 0.5f, priority * 0.5f));
                }
            }
            else
            {
                request = new AssetRequest(remoteUrl, isContent);
                request.elements.Add((element, isContent));
                request.AddListener(downloadFinished);
                requests.Add(remoteUrl, request);
                queue.Enqueue(request, priority);
            }
        }

        ProcessNextQueueElement();
    }

    /// <summary>Whether a request for <paramref name="assetUrl"/> is queued and not yet started.</summary>
    public bool IsQueued(string assetUrl)
    {
        if (string.IsNullOrEmpty(assetUrl)) return false;
        lock (requestLock)
        {
            return requests.TryGetValue(assetUrl, out var request) && queue.Contains(request);
        }
    }

    /// <summary>
    /// When a request for <paramref name="remoteUrl"/> is queued and not yet started, attaches
    /// <paramref name="element"/> to it (once), so that the file fills it when it arrives, and returns true. The
    /// request keeps its priority and its listeners. False when the address is unknown, running, finished or failed.
    /// </summary>
    public bool AttachIfPending(string remoteUrl, bool isContent, AdData element)
    {
        ArgumentNullException.ThrowIfNull(element);
        if (string.IsNullOrEmpty(remoteUrl)) return false;
        lock (requestLock)
        {
            if (!requests.TryGetValue(remoteUrl, out var request) || !queue.Contains(request)) return false;
            if (!request.elements.Contains((element, isContent))) request.elements.Add((element, isContent));
            return true;
        }
    }

    /// <summary>Whether the download of <paramref name="assetUrl"/> failed in this run (it is not tried again).</summary>
    public bool HasFailed(string assetUrl)
    {
        if (string.IsNullOrEmpty(assetUrl)) return false;
        lock (requestLock)
        {
            return requests.TryGetValue(assetUrl, out var request) && request.hasFailed;
        }
    }

    /// <summary>Drops the pending requests. Running transfers go on and still fill their elements.</summary>
    public void StopAllDownloads()
    {
        lock (requestLock) queue.Clear();
    }

    /// <summary>
    /// Starts the most urgent pending request when a slot is free. The transfer starts after the lock is released: a
    /// file that is already cached, or that cannot be fetched, reports back inside the start.
    /// </summary>
    private void ProcessNextQueueElement()
    {
        IAssetsService? assets;
        AssetRequest? request;
        lock (requestLock)
        {
            if (Volatile.Read(ref activeDownloads) >= MaximumActiveDownloads || queue.Count == 0) return;
            assets = assetsServiceProvider();
            if (assets is null) return;
            if (!queue.TryDequeue(out request)) return;
            Interlocked.Increment(ref activeDownloads);
            request.isBeingDownloaded = true;
        }
        StartDownload(assets, request.remoteUrl);
    }

    private void StartDownload(IAssetsService assets, string remoteUrl)
    {
        void Start()
        {
            try
            {
                assets.DownloadTemporaryResource(remoteUrl, ResourceVersion, null,
                    file => OnDownloadSucceeded(file, remoteUrl),
                    file => OnDownloadFailed(file, remoteUrl));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorFormat("[CP] Could not start the download of asset {0}:\n{1}", LogMasking.Mask(remoteUrl), e);
                OnDownloadFailed(null, remoteUrl);
            }
        }

        // The assets service and its requests live on the main thread; a prefetch step running elsewhere (an impression
        // reported from a platform thread) hands the start over.
        if (ThreadUtility.IsMainThread) Start();
        else ThreadUtility.ExecuteOnMainThread(Start);
    }

    private void OnDownloadSucceeded(IAssetFileDownloadRequest? file, string remoteUrl)
    {
        var fileUrl = string.IsNullOrEmpty(file?.FileUrl) ? remoteUrl : file.FileUrl;
        var destination = file?.DestinationPath ?? string.Empty;
        Log.InfoFormat("[CP] Received asset {0} {1}", LogMasking.Mask(fileUrl), destination);

        Action<bool>[] listeners = [];
        lock (requestLock)
        {
            if (requests.TryGetValue(fileUrl, out var request))
            {
                request.localUrl = destination;
                foreach (var (element, isContent) in request.elements) request.Fill(element, isContent);
                listeners = request.TakeListeners();
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", LogMasking.Mask(fileUrl));
            }
        }

        Interlocked.Decrement(ref activeDownloads);
        ProcessNextQueueElement();
        Tell(listeners, true, fileUrl);
    }

    private static void Tell(Action<bool>[] listeners, bool succeeded, string fileUrl)
    {
        foreach (var listener in listeners)
        {
            try
            {
                listener(succeeded);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.ErrorFormat("[CP] Error after the download of asset {0}:\n{1}", fileUrl, e);
            }
        }
    }

    private void OnDownloadFailed(IAssetFileDownloadRequest? file, string remoteUrl)
    {
        var fileUrl = string.IsNullOrEmpty(file?.FileUrl) ? remoteUrl : file.FileUrl;
        Action<bool>[] listeners = [];
        lock (requestLock)
        {
            if (requests.TryGetValue(fileUrl, out var request))
            {
                request.hasFailed = true;
                listeners = request.TakeListeners();
            }
        }

        Interlocked.Decrement(ref activeDownloads);
        Log.ErrorFormat("[CP] Could not download asset {0}", LogMasking.Mask(fileUrl));
        ProcessNextQueueElement();
        Tell(listeners, false, fileUrl);
    }
}
