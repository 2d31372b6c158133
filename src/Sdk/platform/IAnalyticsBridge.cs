namespace Torvane.MXSDK.Platform;

/// <summary>
/// The native analytics class. Identifier requests are answered later with engine messages to the scene object
/// "FirebaseManager": "AppInstanceIdReceived" and "FirebaseInstallationAuthTokenReceived".
/// </summary>
public interface IAnalyticsBridge
{
    /// <summary>Logs an event without parameters.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with its parameters.</summary>
    void LogEvent(string name, NativeBundle parameters);

    /// <summary>Sets a user property.</summary>
    void SetUserProperty(string name, string value);

    /// <summary>Whether analytics may collect data.</summary>
    void SetConsent(bool consent);

    /// <summary>Asks for the app instance identifier; it comes back as a message to "FirebaseManager".</summary>
    void GetAppInstanceId();

    /// <summary>Asks for the installation token; it comes back as a message to "FirebaseManager".</summary>
    void GetFirebaseInstallationAuthToken();
}
