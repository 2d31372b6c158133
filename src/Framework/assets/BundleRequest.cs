using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that downloads (when needed) and loads an asset bundle.</summary>
public class BundleRequest : AssetRequest, IBundleRequest
{
    public AssetBundle? Bundle { get; set; }

    public event Action<IBundleRequest>? ProgressUpdated;

    public event Action<IBundleRequest>? Finished;

    public override void Finish(bool success)
    {
        if (IsDone) return;
        base.Finish(success);
        Finished?.Invoke(this);
    }

    public override void CancelDownload()
    {
        bool wasDownloading = State == AssetRequestState.Downloading && !IsDone;
        base.CancelDownload();
        if (wasDownloading && IsDone && StatusCode == AssetsRequestStatusCode.ClientClosedRequest) Finished?.Invoke(this);
    }

    protected override void SetProgress(float value)
    {
        base.SetProgress(value);
        ProgressUpdated?.Invoke(this);
    }
}
