namespace Torvane.MXSDK.Platform;

/// <summary>How a connectivity check ended.</summary>
public enum ConnectivityProbeOutcome
{
    /// <summary>The probe address answered with success.</summary>
    Success = 0,
    /// <summary>The probe address answered with an error status.</summary>
    HttpError = 1,
    /// <summary>No answer: no network, refused or timed out.</summary>
    NetworkError = 2,
}
