using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The bridge to the native analytics class. Events, properties and consent are dropped on a device with Huawei
/// Mobile Services only; identifier requests are made on every device and answered later to "FirebaseManager".
/// </summary>
public static class FirebaseBinding
{
    /// <summary>Logs an event without parameters through the analytics bridge.</summary>
    public static void LogEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Call("logEvent", static (bridge, n) => bridge.LogEvent(n), name);
    }

    /// <summary>Logs an event with its parameters (texts, whole and decimal numbers, booleans).</summary>
    public static void LogEvent(string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (parameters is null)
        {
            LogEvent(name);
            return;
        }
        Call("logEvent", (bridge, n) => bridge.LogEvent(n, AndroidUtils.CreateAndroidBundleFromDictionary(parameters)), name);
    }

    /// <summary>Sets a user property.</summary>
    public static void SetProperty(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Call("setUserProperty", (bridge, n) => bridge.SetUserProperty(n, value ?? string.Empty), name);
    }

    /// <summary>Whether analytics may collect data.</summary>
    public static void SetConsent(bool consent) => Call("setConsent", (bridge, _) => bridge.SetConsent(consent), string.Empty);

    /// <summary>Asks for the app-instance identifier; it arrives as "AppInstanceIdReceived" to "FirebaseManager".</summary>
    public static void RequestAppInstanceId() => CallAlways("getAppInstanceId", static bridge => bridge.GetAppInstanceId());

    /// <summary>Asks for the installation token; it arrives as "FirebaseInstallationAuthTokenReceived" to "FirebaseManager".</summary>
    public static void RequestFirebaseInstallationAuthToken()
        => CallAlways("getFirebaseInstallationAuthToken", static bridge => bridge.GetFirebaseInstallationAuthToken());

    /// <summary>The app-instance identifier, or null until the native answer has arrived.</summary>
    public static string? GetAppInstanceId() => FirebaseManager.AppInstanceId;

    /// <summary>Logs <paramref name="name"/> once per installation.</summary>
    public static void LogEventOnce(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var key = "event_" + name + "_tracked";
        if (PlayerPrefs.GetInt(key, 0) != 0) return;
        PlayerPrefs.SetInt(key, 1);
        LogEvent(name);
    }

    /// <summary>Configuration is read through the remote-configuration component on this platform.</summary>
    public static void InitializeConfig() { }

    /// <summary>Kept for callers of the original binding; remote configuration is fetched by its own component.</summary>
    public static void FetchConfig() { }

    /// <summary>Push registration is done by the push-messaging service on this platform.</summary>
    public static void ManualRegisterNotification() { }

    private static void Call(string operation, Action<IAnalyticsBridge, string> call, string name)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        var bridge = SdkPlatform.Analytics;
        if (bridge is null) return;
        try
        {
            call(bridge, name);
        }
        catch (Exception e)
        {
            Debug.LogWarning("FirebaseBinding: " + operation + " failed: " + e.Message);
        }
    }

    private static void CallAlways(string operation, Action<IAnalyticsBridge> call)
    {
        var bridge = SdkPlatform.Analytics;
        if (bridge is null) return;
        try
        {
            call(bridge);
        }
        catch (Exception e)
        {
            Debug.LogWarning("FirebaseBinding: " + operation + " failed: " + e.Message);
        }
    }
}
