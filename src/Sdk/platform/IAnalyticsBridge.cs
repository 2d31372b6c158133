namespace Torvane.MXSDK.Platform;

/// <summary>
/// The native analytics class. Identifier requests are answered later with engine messages to the scene object
/// "FirebaseManager": "AppInstanceIdReceived" and "FirebaseInstallationAuthTokenReceived".
/// </summary>
public interface IAnalyticsBridge
{
    void LogEvent(string name);

    void LogEvent(string name, NativeBundle parameters);

    void SetUserProperty(string name, string value);

    void SetConsent(bool consent);

    void GetAppInstanceId();

    void GetFirebaseInstallationAuthToken();
}
