namespace Halvern.Assets;

/// <summary>
/// An asset request that tells its listeners about progress and its end, passing itself as
/// <typeparamref name="TRequest"/> (the interface the request's callers know it by).
/// </summary>
public abstract class NotifyingAssetRequest<TRequest> : AssetRequest where TRequest : class, IAssetRequest
{
    /// <summary>The download progressed.</summary>
    public event Action<TRequest>? ProgressUpdated;

    /// <summary>The request ended, in success or failure.</summary>
    public event Action<TRequest>? Finished;

    private TRequest Self => (TRequest)(IAssetRequest)this;

    /// <inheritdoc />
    public override void Finish(bool success)
    {
        if (IsDone) return;
        base.Finish(success);
        Finished?.Invoke(Self);
    }

    /// <inheritdoc />
    public override void CancelDownload()
    {
        bool wasDownloading = State == AssetRequestState.Downloading && !IsDone;
        base.CancelDownload();
        if (wasDownloading && IsDone && StatusCode == AssetsRequestStatusCode.ClientClosedRequest) Finished?.Invoke(Self);
    }

    /// <inheritdoc />
    protected override void SetProgress(float value)
    {
        base.SetProgress(value);
        ProgressUpdated?.Invoke(Self);
    }
}
