namespace Torvane.MXSDK.Platform;

/// <summary>
/// The native remote-configuration bridge. It answers asynchronously with engine messages to the scene object
/// "FirebaseRemoteConfig": "OnInitializeSucceeded", "OnInitializeFailed", "OnFetchSucceeded", "OnForceFetchSucceeded",
/// "OnFetchFailed", or "ConfigJsonReceiver" with a JSON object of values.
/// </summary>
public interface IRemoteConfigBridge
{
    /// <summary>Starts the service; values are fetched again at most once per <paramref name="minimumFetchIntervalSeconds"/>.</summary>
    void Initialize(int minimumFetchIntervalSeconds);

    /// <summary>Fetches the remote values; the answer comes as a message to "FirebaseRemoteConfig".</summary>
    void Fetch();

    /// <summary>The key-value pairs of the last successful fetch.</summary>
    IReadOnlyList<RemoteConfigEntry> GetRemoteConfigs();
}
