using Halvern.Net;
using Halvern.Utility;

namespace Halvern.Assets;

/// <summary>
/// One file download into the persistent data directory. On success the response's Content-Type is recorded in the
/// file's ".meta" and decides the extension the file receives; on failure the file and its metadata are removed.
/// Started once; after finishing it keeps its result.
/// </summary>
public class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly uint version;
    private readonly FileDownloader downloader;
    private string relativeSavePath;
    private string? completedPath;
    private bool started;
    private Action<IAssetFileDownloadRequest>? succeeded;
    private Action<IAssetFileDownloadRequest>? failed;
    private Action<float>? progressChangedTo;

    /// <param name="fileUrl">The address to download.</param>
    /// <param name="relativeSavePath">Where to save it, relative to the persistent data directory.</param>
    /// <param name="version">The content version recorded in the metadata.</param>
    /// <param name="timeout">Timeout of the transfer in milliseconds.</param>
    /// <exception cref="ArgumentException">The save path would leave the persistent data directory.</exception>
    public AssetFileDownloadRequest(string fileUrl, string relativeSavePath, uint version, int timeout)
    {
        ArgumentNullException.ThrowIfNull(fileUrl);
        ArgumentNullException.ThrowIfNull(relativeSavePath);
        FileUrl = fileUrl;
        this.relativeSavePath = relativeSavePath;
        this.version = version;
        downloader = new FileDownloader(fileUrl, AssetsFileUtility.GetFullPath(relativeSavePath, Cache.CacheTargetDirectory), timeout)
        {
            OverwriteIfExists = true,
            NotifyOnMainThread = true,
        };
        downloader.ChoosingDestination = ChooseDestination;
        downloader.Finishing = OnDownloadComplete;
        downloader.ProgressChanged += OnProgress;
        downloader.Succeeded += OnDownloaderSucceeded;
        downloader.Failed += OnDownloaderFailed;
    }

    /// <inheritdoc />
    public bool IsDone { get; private set; }

    /// <inheritdoc />
    public bool IsSuccessful { get; private set; }

    /// <inheritdoc />
    public int StatusCode { get; set; }

    /// <inheritdoc />
    public string Error { get; private set; } = string.Empty;

    /// <inheritdoc />
    public string DestinationPath => AssetsFileUtility.GetFullPath(relativeSavePath, Cache.CacheTargetDirectory);

    /// <inheritdoc />
    public string? DownloadedFileLocation { get; private set; }

    /// <inheritdoc />
    public string FileUrl { get; }

    /// <summary>
    /// Whether an older download of the save path may be cached (it then has metadata). When it may, a copy of it
    /// without extension is removed after a download that received one; a caller that knows there is none spares
    /// the transfer that lookup (a lookup of a missing name waits for the folder's lock).
    /// </summary>
    internal bool MayReplaceOlderCopy { get; init; } = true;

    /// <summary>Largest file the download may bring, in bytes (0 or less: none); a larger one fails and is removed.</summary>
    public long MaximumBytes
    {
        get => downloader.MaximumBytes;
        init => downloader.MaximumBytes = value;
    }

    /// <summary>The transfer behind the request (response headers, HTTP status).</summary>
    public FileDownloader Downloader => downloader;

    /// <summary>Raised with the request after the download succeeded, before the caller's callback.</summary>
    internal event Action<AssetFileDownloadRequest>? DownloadSucceeded;

    /// <summary>Raised with the request after the download failed, before the caller's callback.</summary>
    internal event Action<AssetFileDownloadRequest>? DownloadFailed;

    /// <summary>Raised with each progress fraction, before the caller's callback.</summary>
    internal event Action<float>? DownloadProgressChanged;

    /// <inheritdoc />
    public void StartDownload() => StartDownload(null, null, null);

    /// <inheritdoc />
    public void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }
        if (started)
        {
            Log.Error("The download process has already been started");
            return;
        }
        started = true;
        this.progressChangedTo = progressChangedTo;
        this.succeeded = succeeded;
        this.failed = failed;
        if (Cache.FindFolderInPlace(relativeSavePath) is { } folder)
        {
            // A folder stands where the file or its record belongs: nothing is downloaded over or beside it.
            ThreadUtility.ExecuteOnMainThread(() => Complete(false, AssetsRequestStatusCode.ResourceSaveFailed, $"A folder is in the place of the cache file '{folder}'."));
            return;
        }
        downloader.Start();
    }

    /// <inheritdoc />
    public void CancelDownload()
    {
        if (started && !IsDone) downloader.Cancel();
    }

    /// <summary>Ends a request that needed no transfer (the file was already cached, or another transfer runs).</summary>
    internal void FinalizeWithoutTransfer(bool success, int statusCode, string error = "")
    {
        IsSuccessful = success;
        IsDone = true;
        StatusCode = statusCode;
        Error = error;
    }

    private void OnProgress(float value)
    {
        DownloadProgressChanged?.Invoke(value);
        progressChangedTo?.Invoke(value);
    }

    /// <summary>
    /// On the transfer's worker thread, once the answer's headers are in: a Content-Type with an extension sends the
    /// finished file straight to the save path plus that extension, so it is moved into place once.
    /// </summary>
    private string? ChooseDestination(FileDownloader transfer, IReadOnlyDictionary<string, string> headers)
    {
        var extension = AssetsUtility.GetExtensionForContentType(ContentType(headers));
        return extension.Length == 0 ? null : AssetsFileUtility.GetFullPath(relativeSavePath + extension, Cache.CacheTargetDirectory);
    }

    /// <summary>
    /// On the transfer's worker thread, once the file is complete at the save path plus the extension of its
    /// Content-Type: records its metadata (for the save path), so the main thread only publishes the result. The
    /// record is written last: a kill before it leaves the older record, which never names the new file as its
    /// version (so the file is downloaded again, or the older copy is used as what it is).
    /// </summary>
    private void OnDownloadComplete(FileDownloader finished, IReadOnlyDictionary<string, string> headers)
    {
        var contentType = ContentType(headers);
        var extension = AssetsUtility.GetExtensionForContentType(contentType);
        var finalPath = relativeSavePath + extension;
        if (!AssetsFileUtility.FileExists(finalPath, Cache.CacheTargetDirectory))
        {
            var message = string.Format("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, version);
            Log.Error(message);
            throw new InvalidOperationException(message);
        }
        // An older download of the address without extension is replaced by this one (removed before the new record
        // exists, so that no record of the new version ever stands beside it).
        if (extension.Length > 0 && MayReplaceOlderCopy && AssetsFileUtility.FileExists(relativeSavePath, Cache.CacheTargetDirectory))
        {
            AssetsFileUtility.DeleteFile(relativeSavePath, Cache.CacheTargetDirectory);
        }
        var full = AssetsFileUtility.GetFullPath(finalPath, Cache.CacheTargetDirectory);
        var record = new AssetMetadata(version, contentType, extension) { fileSize = new FileInfo(full).Length, fileHash = AssetMetadata.HashOf(full) };
        Cache.SaveFileMeta(record, relativeSavePath + Cache.MetaExtension);
        Volatile.Write(ref completedPath, finalPath);
    }

    private static string? ContentType(IReadOnlyDictionary<string, string> headers) =>
        headers.TryGetValue("Content-Type", out var value) ? value : null;

    private void OnDownloaderSucceeded(FileDownloader finished)
    {
        relativeSavePath = Volatile.Read(ref completedPath) ?? relativeSavePath;
        DownloadedFileLocation = relativeSavePath;
        Complete(true, AssetsRequestStatusCode.Success, string.Empty);
    }

    private void OnDownloaderFailed(FileDownloader finished)
    {
        if (finished.StatusCode == FileDownloaderStatusCode.TooLarge)
        {
            Log.WarningFormat("The download of '{0}' was stopped: the file is larger than the limit of {1} bytes. Nothing of it is kept.",
                LogMasking.Mask(FileUrl), finished.MaximumBytes);
        }
        try
        {
            Cache.DeleteFile(relativeSavePath, deleteEmptyParentDirectories: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Could not remove '{0}' after a failed download: {1}", relativeSavePath, e.Message);
        }
        Complete(false, AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(finished.StatusCode), finished.Error);
    }

    private void Complete(bool success, int statusCode, string error)
    {
        IsSuccessful = success;
        IsDone = true;
        StatusCode = statusCode;
        Error = error;
        if (success)
        {
            DownloadSucceeded?.Invoke(this);
            succeeded?.Invoke(this);
        }
        else
        {
            DownloadFailed?.Invoke(this);
            failed?.Invoke(this);
        }
    }
}
