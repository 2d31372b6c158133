namespace Halvern.Assets;

/// <summary>A download-and-load or download-only request of the assets service.</summary>
public interface IAssetRequest
{
    /// <summary>Where the request stands.</summary>
    AssetRequestState State { get; }

    /// <summary>True once the request has ended, in success or failure.</summary>
    bool IsDone { get; }

    /// <summary>True when the request ended with its result.</summary>
    bool IsSuccessful { get; }

    /// <summary>Why the request failed; empty otherwise.</summary>
    string Error { get; set; }

    /// <summary>An <see cref="AssetsRequestStatusCode"/>.</summary>
    int StatusCode { get; set; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    /// <summary>The file download behind the request, once one was started.</summary>
    IAssetFileDownloadRequest? FileDownloadRequest { get; }

    /// <summary>Cancels the download behind the request; the request ends as failed.</summary>
    void CancelDownload();
}
