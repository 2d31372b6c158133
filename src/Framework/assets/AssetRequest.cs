namespace Halvern.Assets;

/// <summary>
/// A request of the assets service. Goes Idle → Downloading → Loading → Idle with <see cref="IsDone"/>; a cached or
/// packaged resource skips the download, a failed or cancelled transfer ends in Idle from Downloading. Touched only
/// on the main thread.
/// </summary>
public class AssetRequest : IAssetRequest
{
    /// <summary>The error of a request cancelled by its caller.</summary>
    public const string CancelledError = "Client closed the request.";
    /// <summary>The error of a request that failed without a reason.</summary>
    public const string UnknownError = "Unknown texture request error.";

    private float progress;

    /// <inheritdoc />
    public AssetRequestState State { get; set; }

    /// <inheritdoc />
    public bool IsDone { get; protected set; }

    /// <inheritdoc />
    public bool IsSuccessful { get; protected set; }

    /// <inheritdoc />
    public string Error { get; set; } = string.Empty;

    /// <inheritdoc />
    public int StatusCode { get; set; }

    /// <inheritdoc />
    public float Progress
    {
        get => progress;
        set => SetProgress(value);
    }

    /// <inheritdoc />
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }

    /// <summary>Ends the request. A request ends once: later calls change nothing.</summary>
    public virtual void Finish(bool success)
    {
        if (IsDone) return;
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                Error = UnknownError;
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                Log.ErrorFormat("Asset request finished with an error: \"{0}\".", Error);
            }
        }
        Progress = 1f;
        State = AssetRequestState.Idle;
        IsDone = true;
    }

    /// <summary>Stops the transfer of a downloading request and ends it with status 499.</summary>
    public virtual void CancelDownload()
    {
        if (State != AssetRequestState.Downloading || IsDone)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return;
        }
        FileDownloadRequest?.CancelDownload();
        IsSuccessful = false;
        Error = CancelledError;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Progress = 1f;
        State = AssetRequestState.Idle;
        IsDone = true;
    }

    /// <summary>Sets the progress (0 to 1).</summary>
    protected virtual void SetProgress(float value) => progress = value;
}
