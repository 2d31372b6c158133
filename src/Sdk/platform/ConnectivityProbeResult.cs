namespace Torvane.MXSDK.Platform;

/// <summary>Outcome of a connectivity probe: success, or the HTTP or network error that ended it.</summary>
public readonly record struct ConnectivityProbeResult(ConnectivityProbeOutcome Outcome, string? Error = null)
{
    /// <summary>A successful check.</summary>
    public static ConnectivityProbeResult Online => new(ConnectivityProbeOutcome.Success);

    /// <summary>True when the check succeeded.</summary>
    public bool IsOnline => Outcome == ConnectivityProbeOutcome.Success;
}
