namespace Halvern.Platform;

/// <summary>The operating system's advertising identifier and the user's tracking setting.</summary>
public interface IAdvertisingIdentifierPlatform
{
    /// <summary>
    /// Starts a request. False when the platform cannot provide an identifier; otherwise <paramref name="callback"/>
    /// is called later (on any thread), once.
    /// </summary>
    bool RequestAdvertisingIdentifierAsync(AdvertisingIdentifierCallback callback);
}
