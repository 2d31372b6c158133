namespace Halvern.Net;

/// <summary>Result codes of a <see cref="FileDownloader"/>.</summary>
public static class FileDownloaderStatusCode
{
    /// <summary>The download succeeded.</summary>
    public const int Success = 0;
    /// <summary>The download failed without a known reason.</summary>
    public const int UnknownError = 1;
    /// <summary>The download timed out.</summary>
    public const int Timeout = 2;

    /// <summary>The body is larger than the download's <see cref="FileDownloader.MaximumBytes"/>.</summary>
    public const int TooLarge = 3;
    /// <summary>The file could not be saved.</summary>
    public const int ResourceSaveFailed = 100;
    /// <summary>The disk is full.</summary>
    public const int NoSpaceOnDisk = 101;
    /// <summary>The destination file exists and may not be overwritten.</summary>
    public const int DestinationExists = 102;
    /// <summary>The server refused the request.</summary>
    public const int BadRequest = 400;
    /// <summary>The download was cancelled.</summary>
    public const int Cancelled = 401;
    /// <summary>The server failed.</summary>
    public const int ServerError = 500;

    /// <summary>The error text of a cancelled download.</summary>
    public const string CancelledText = "Request has been cancelled.";
    /// <summary>The error text of a download that timed out.</summary>
    public const string TimeoutText = "Request timed out.";
    /// <summary>The error text of a body over the limit ("{0}": the limit in bytes).</summary>
    public const string TooLargeFormat = "The file is larger than the limit of {0} bytes.";
    /// <summary>The error text of an existing destination ("{0}": its path).</summary>
    public const string DestinationExistsFormat = "Destination target file ({0}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.";

    /// <summary>The code for a finished HTTP exchange whose server status was <paramref name="httpStatus"/> (0 when no answer came).</summary>
    public static int FromHttpStatus(int httpStatus) => httpStatus switch
    {
        >= 200 and < 300 => UnknownError,
        >= 500 and < 600 => ServerError,
        _ => BadRequest,
    };
}
