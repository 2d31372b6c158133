namespace Torvane.MXSDK.Platform;

/// <summary>
/// The outside services the SDK talks to (native bridges of the host, the attribution, social and game-analytics SDKs).
/// The host program installs its implementations before the SDK starts; a service left unset is treated as absent:
/// calls to it are skipped and the SDK falls back as it would when a native call fails.
/// </summary>
public static class SdkPlatform
{
    /// <summary>The native remote-configuration bridge (answers with messages to "FirebaseRemoteConfig").</summary>
    public static IRemoteConfigBridge? RemoteConfig { get; set; }

    /// <summary>The native analytics class (answers with messages to "FirebaseManager").</summary>
    public static IAnalyticsBridge? Analytics { get; set; }

    /// <summary>The social SDK (app events, activation).</summary>
    public static ISocialSdk? Social { get; set; }

    /// <summary>The attribution SDK.</summary>
    public static IAttributionSdk? Attribution { get; set; }

    /// <summary>The publisher's native utility class (storefront, system properties).</summary>
    public static INativeUtility? NativeUtility { get; set; }

    /// <summary>The host activity (installed apps, display density).</summary>
    public static IHostActivity? HostActivity { get; set; }

    /// <summary>The check whether the device is online.</summary>
    public static IConnectivityProbe? ConnectivityProbe { get; set; }

    /// <summary>The crash-reporting SDK.</summary>
    public static ICrashReporter? CrashReporter { get; set; }

    /// <summary>The push-messaging SDK.</summary>
    public static IPushMessagingPlatform? PushMessaging { get; set; }

    /// <summary>Forgets every installed implementation.</summary>
    public static void Reset()
    {
        RemoteConfig = null;
        Analytics = null;
        Social = null;
        Attribution = null;
        NativeUtility = null;
        HostActivity = null;
        ConnectivityProbe = null;
        CrashReporter = null;
        PushMessaging = null;
    }
}
