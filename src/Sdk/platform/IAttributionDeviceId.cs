namespace Torvane.MXSDK.Platform;

/// <summary>
/// Implemented by an attribution SDK that can tell its own identifier of the device; the mediation provider uses it as
/// the mediation SDK's user identifier.
/// </summary>
public interface IAttributionDeviceId
{
    /// <summary>The attribution SDK's device identifier, or "" while it is not known.</summary>
    string GetDeviceIdentifier();
}
