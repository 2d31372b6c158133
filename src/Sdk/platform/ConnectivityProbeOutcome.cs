namespace Torvane.MXSDK.Platform;

public enum ConnectivityProbeOutcome
{
    Success = 0,
    HttpError = 1,
    NetworkError = 2,
}
