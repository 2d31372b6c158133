namespace Halvern.Net;

/// <summary>Result codes of a <see cref="FileDownloader"/>.</summary>
public static class FileDownloaderStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int Timeout = 2;

    /// <summary>The body is larger than the download's <see cref="FileDownloader.MaximumBytes"/>.</summary>
    public const int TooLarge = 3;
    public const int ResourceSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int DestinationExists = 102;
    public const int BadRequest = 400;
    public const int Cancelled = 401;
    public const int ServerError = 500;

    public const string CancelledText = "Request has been cancelled.";
    public const string TimeoutText = "Request timed out.";
    public const string TooLargeFormat = "The file is larger than the limit of {0} bytes.";
    public const string DestinationExistsFormat = "Destination target file ({0}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.";

    /// <summary>The code for a finished HTTP exchange whose server status was <paramref name="httpStatus"/> (0 when no answer came).</summary>
    public static int FromHttpStatus(int httpStatus) => httpStatus switch
    {
        >= 200 and < 300 => UnknownError,
        >= 500 and < 600 => ServerError,
        _ => BadRequest,
    };
}
