namespace Torvane.MXSDK.Platform;

/// <summary>Why a load or a display of the mediation SDK failed.</summary>
public sealed record MediationErrorInfo(int Code, string Message);
