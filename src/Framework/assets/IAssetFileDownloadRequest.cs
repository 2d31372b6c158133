namespace Halvern.Assets;

/// <summary>One file download into the persistent data directory.</summary>
public interface IAssetFileDownloadRequest
{
    /// <summary>True once the download has ended.</summary>
    bool IsDone { get; }

    /// <summary>True when the file was saved completely.</summary>
    bool IsSuccessful { get; }

    /// <summary>An <see cref="AssetsRequestStatusCode"/> of the result.</summary>
    int StatusCode { get; set; }

    /// <summary>Why the download failed; empty otherwise.</summary>
    string Error { get; }

    /// <summary>Absolute path of the file the download saves to (with its extension once it received one).</summary>
    string DestinationPath { get; }

    /// <summary>Path of the downloaded file relative to the persistent data directory; set only by a completed download.</summary>
    string? DownloadedFileLocation { get; }

    /// <summary>The address downloaded.</summary>
    string FileUrl { get; }

    /// <summary>Starts the download once; the callbacks run on the main thread.</summary>
    void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed);

    /// <summary>Starts the download once, without callbacks.</summary>
    void StartDownload();

    /// <summary>Stops the download; a partial file is removed.</summary>
    void CancelDownload();
}
