using Tidrel.Engine;

namespace Halvern.Assets;

/// <summary>A request that downloads (when needed) and decodes an image texture.</summary>
public class TextureRequest : AssetRequest, ITextureRequest
{
    public Texture2D? LoadedTexture { get; set; }

    public event Action<ITextureRequest>? ProgressUpdated;

    public event Action<ITextureRequest>? Finished;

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
