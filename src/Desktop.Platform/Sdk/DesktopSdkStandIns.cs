namespace Tidrel.Desktop.Sdk;

/// <summary>The installed desktop stand-ins, for the program and its tests to inspect.</summary>
public sealed record DesktopSdkStandIns(
    AnalyticsLog AnalyticsLog,
    DesktopRemoteConfigBridge RemoteConfig,
    DesktopAnalyticsBridge Analytics,
    DesktopGameAnalytics GameAnalytics,
    DesktopSocialSdk Social,
    DesktopAttributionSdk Attribution,
    DesktopNativeUtility NativeUtility,
    DesktopHostActivity HostActivity,
    DesktopConnectivityProbe ConnectivityProbe,
    DesktopCrashReporter CrashReporter,
    DesktopPushMessaging PushMessaging);
