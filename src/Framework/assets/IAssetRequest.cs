namespace Halvern.Assets;

/// <summary>A download-and-load or download-only request of the assets service.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }

    bool IsDone { get; }

    bool IsSuccessful { get; }

    string Error { get; set; }

    /// <summary>An <see cref="AssetsRequestStatusCode"/>.</summary>
    int StatusCode { get; set; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    /// <summary>The file download behind the request, once one was started.</summary>
    IAssetFileDownloadRequest? FileDownloadRequest { get; }

    void CancelDownload();
}
