using Halvern.Net;

namespace Halvern.Assets;

/// <summary>Result codes of asset requests.</summary>
public static class AssetsRequestStatusCode
{
    /// <summary>The request succeeded.</summary>
    public const int Success = 0;
    /// <summary>The request failed without a known reason.</summary>
    public const int UnknownError = 1;
    /// <summary>The downloaded file could not be saved.</summary>
    public const int ResourceSaveFailed = 100;
    /// <summary>The disk is full.</summary>
    public const int NoSpaceOnDisk = 101;
    /// <summary>The file could not be loaded (not a texture or bundle).</summary>
    public const int ResourceLoadFailed = 200;
    /// <summary>The server refused the request.</summary>
    public const int BadWebRequest = 400;
    /// <summary>The download was cancelled.</summary>
    public const int WebRequestCanceled = 401;
    /// <summary>A download of the same file is already running.</summary>
    public const int AlreadyDownloading = 402;
    /// <summary>The caller closed the request.</summary>
    public const int ClientClosedRequest = 499;
    /// <summary>The server failed.</summary>
    public const int ServerError = 500;

    /// <summary>The request code for a file downloader's result code.</summary>
    public static int AnalyzeFileDownloaderStatusCode(int code) => code switch
    {
        FileDownloaderStatusCode.Success => Success,
        FileDownloaderStatusCode.UnknownError => UnknownError,
        FileDownloaderStatusCode.ResourceSaveFailed => ResourceSaveFailed,
        FileDownloaderStatusCode.NoSpaceOnDisk => NoSpaceOnDisk,
        FileDownloaderStatusCode.DestinationExists => ResourceSaveFailed,
        FileDownloaderStatusCode.BadRequest => BadWebRequest,
        FileDownloaderStatusCode.Cancelled => WebRequestCanceled,
        FileDownloaderStatusCode.ServerError => ServerError,
        _ => UnknownError,
    };
}
