using Halvern.Net;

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
        downloader.Finishing = OnDownloadComplete;
        downloader.ProgressChanged += OnProgress;
        downloader.Succeeded += OnDownloaderSucceeded;
        downloader.Failed += OnDownloaderFailed;
    }

    public bool IsDone { get; private set; }

    public bool IsSuccessful { get; private set; }

    public int StatusCode { get; set; }

    public string Error { get; private set; } = string.Empty;

    public string DestinationPath => AssetsFileUtility.GetFullPath(relativeSavePath, Cache.CacheTargetDirectory);

    public string? DownloadedFileLocation { get; private set; }

    public string FileUrl { get; }

    /// <summary>The transfer behind the request (response headers, HTTP status).</summary>
    public FileDownloader Downloader => downloader;

    /// <summary>Raised with the request after the download succeeded, before the caller's callback.</summary>
    internal event Action<AssetFileDownloadRequest>? DownloadSucceeded;

    /// <summary>Raised with the request after the download failed, before the caller's callback.</summary>
    internal event Action<AssetFileDownloadRequest>? DownloadFailed;

    /// <summary>Raised with each progress fraction, before the caller's callback.</summary>
    internal event Action<float>? DownloadProgressChanged;

    public void StartDownload() => StartDownload(null, null, null);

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
        downloader.Start();
    }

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
    /// On the transfer's worker thread, once the file is complete at the save path: records its metadata and gives it
    /// the extension of its Content-Type, so the main thread only publishes the result.
    /// </summary>
    private void OnDownloadComplete(FileDownloader finished, IReadOnlyDictionary<string, string> headers)
    {
        var contentType = headers.TryGetValue("Content-Type", out var value) ? value : null;
        var extension = AssetsUtility.GetExtensionForContentType(contentType);
        try
        {
            Cache.CreateFileMeta(relativeSavePath, version, contentType, extension);
        }
        catch (InvalidOperationException)
        {
            var message = string.Format("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", relativeSavePath, version);
            Log.Error(message);
            throw new InvalidOperationException(message);
        }

        var finalPath = relativeSavePath + extension;
        if (extension.Length > 0)
        {
            // A copy of an older download may hold the final name: the fresh file replaces it.
            if (AssetsFileUtility.FileExists(finalPath, Cache.CacheTargetDirectory)) AssetsFileUtility.DeleteFile(finalPath, Cache.CacheTargetDirectory);
            AssetsFileUtility.MoveFile(relativeSavePath, finalPath, Cache.CacheTargetDirectory);
        }
        Volatile.Write(ref completedPath, finalPath);
    }

    private void OnDownloaderSucceeded(FileDownloader finished)
    {
        relativeSavePath = Volatile.Read(ref completedPath) ?? relativeSavePath;
        DownloadedFileLocation = relativeSavePath;
        Complete(true, AssetsRequestStatusCode.Success, string.Empty);
    }

    private void OnDownloaderFailed(FileDownloader finished)
    {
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
