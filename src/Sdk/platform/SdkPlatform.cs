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

    public static ISocialSdk? Social { get; set; }

    public static IAttributionSdk? Attribution { get; set; }

    public static INativeUtility? NativeUtility { get; set; }

    public static IHostActivity? HostActivity { get; set; }

    public static IConnectivityProbe? ConnectivityProbe { get; set; }

    public static ICrashReporter? CrashReporter { get; set; }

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
