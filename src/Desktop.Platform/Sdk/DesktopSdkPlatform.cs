/*
 * Connects the SDK to its desktop services. Install prepares the data folder, registers the
 * framework services and the dispatcher, builds the service objects and publishes them through the
 * static slots of SdkPlatform and GameAnalytics. Several services share one analytics log and one
 * identifier store. Uninstall resets those slots and disposes the connectivity probe.
 */
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// Installs the desktop stand-ins of the SDK's outside services and registers the SDK's framework services. Call once,
/// before the framework's registry initialises (before the first scene); the engine host may or may not exist yet.
/// </summary>
public static class DesktopSdkPlatform
{
    public static DesktopSdkStandIns Install(DesktopSdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(settings.DataDirectory);
        // A folder that cannot be created throws here, before anything is registered or a slot is
        // assigned.
        Directory.CreateDirectory(settings.DataDirectory);

        MXSDKServices.Register();
        DesktopDispatcher.Install();

        // Shared on purpose: the lock and the per-run cache of identifiers work only among callers
        // of the same instance.
        var identifiers = new InstallationIdentifiers(settings.DataDirectory);
        var log = new AnalyticsLog(Path.Combine(settings.DataDirectory, DesktopSdkSettings.AnalyticsLogFileName));
        var remoteConfig = new DesktopRemoteConfigBridge(settings);
        // Done before the bridge is published, so a first fetch can already find the starting
        // values.
        remoteConfig.WriteDefaultFileIfMissing();
        var crash = new DesktopCrashReporter(settings.DataDirectory, settings.CrashCollectionEnabledByDefault);
        crash.HookUnhandledExceptions();

        var standIns = new DesktopSdkStandIns(
            log,
            remoteConfig,
            new DesktopAnalyticsBridge(log, identifiers),
            new DesktopGameAnalytics(log),
            new DesktopSocialSdk(log, settings.SocialInitDelay),
            new DesktopAttributionSdk(settings, identifiers),
            new DesktopNativeUtility(settings.CountryIso3),
            new DesktopHostActivity(settings.InstalledApps, settings.DisplayDpi),
            new DesktopConnectivityProbe(settings.ConnectivityProbeAddress, settings.ConnectivityProbeTimeout),
            crash,
            new DesktopPushMessaging(identifiers, settings.PushTokenDelay));

        // The slots hold the same objects as the returned record, so inspecting the record shows
        // the state that SDK calls have changed.
        SdkPlatform.RemoteConfig = standIns.RemoteConfig;
        SdkPlatform.Analytics = standIns.Analytics;
        SdkPlatform.Social = standIns.Social;
        SdkPlatform.Attribution = standIns.Attribution;
        SdkPlatform.NativeUtility = standIns.NativeUtility;
        SdkPlatform.HostActivity = standIns.HostActivity;
        SdkPlatform.ConnectivityProbe = standIns.ConnectivityProbe;
        SdkPlatform.CrashReporter = standIns.CrashReporter;
        SdkPlatform.PushMessaging = standIns.PushMessaging;
        GameAnalytics.Sink = standIns.GameAnalytics;

        Debug.Log("[sdk] desktop stand-ins installed; analytics log " + log.Path + ", remote configuration " + remoteConfig.FilePath);
        return standIns;
    }

    /// <summary>Removes the stand-ins again (tests, or a host that shuts the SDK down).</summary>
    public static void Uninstall(DesktopSdkStandIns? standIns = null)
    {
        SdkPlatform.Reset();
        // A sink of another type, set after Install, stays in place.
        if (GameAnalytics.Sink is DesktopGameAnalytics) GameAnalytics.Sink = null;
        standIns?.ConnectivityProbe.Dispose();
    }
}
