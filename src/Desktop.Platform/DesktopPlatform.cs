using Halvern.CrossPromo.Zoda;
using Halvern.Platform;
using Tidrel.Desktop.Ads;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop;

/// <summary>
/// The desktop stand-ins for the phone's platform services, plugged into the framework's and the SDK's platform slots.
/// <see cref="Install"/> sets every slot the options ask for, before the framework starts; disposing the returned
/// platform puts back what each slot held before, in reverse order, so a run leaves no stand-in behind and another run
/// in the same process starts from the same state.
/// </summary>
public sealed class DesktopPlatform : IDisposable
{
    private readonly Stack<Action> undo = new();
    private bool disposed;

    private DesktopPlatform()
    {
    }

    /// <summary>The installed privacy popup, or null.</summary>
    public DesktopPrivacyPopup? PrivacyPopup { get; private set; }

    /// <summary>The installed SDK stand-ins, or null.</summary>
    public DesktopSdkStandIns? Sdk { get; private set; }

    /// <summary>The installed test ad network, or null.</summary>
    public DesktopAdNetwork? Ads { get; private set; }

    /// <summary>The installed web-view ad library, or null.</summary>
    public DesktopWebViewAds? WebViewAds { get; private set; }

    /// <summary>
    /// Installs the stand-ins. Call before the framework's registry initialises (before the first scene); the engine host
    /// may or may not exist yet. When a step fails, the steps already taken are undone before the error goes on.
    /// </summary>
    public static DesktopPlatform Install(DesktopPlatformOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.DataDirectory);
        var platform = new DesktopPlatform();
        try
        {
            platform.InstallAll(options);
        }
        catch
        {
            platform.Dispose();
            throw;
        }
        return platform;
    }

    private void InstallAll(DesktopPlatformOptions options)
    {
        if (options.AdServer is not null)
            Set(() => ZodaConfigNode.ServiceUrlOverride, v => ZodaConfigNode.ServiceUrlOverride = v, options.AdServer.ToString());
        if (options.BannerHostPage is not null)
            Set(() => ZodaConfigNode.BannerHtmlContainerOverride, v => ZodaConfigNode.BannerHtmlContainerOverride = v, options.BannerHostPage);

        if (options.Privacy is { } privacy)
        {
            var popup = new DesktopPrivacyPopup();
            Set(() => PrivacyPlatform.PopupPlugin, v => PrivacyPlatform.PopupPlugin = v, popup);
            Set(() => PrivacyPlatform.AdvertisingIdentifier, v => PrivacyPlatform.AdvertisingIdentifier = v,
                new DesktopAdvertisingIdentifierPlatform(privacy, options.DataDirectory));
            Set(() => PrivacyPlatform.Locale, v => PrivacyPlatform.Locale = v, new DesktopLocaleProvider(privacy.Locale));
            PrivacyPopup = popup;
        }

        if (options.Sdk is { } sdk) InstallSdk(sdk);

        if (options.Ads is { } ads)
        {
            DesktopDispatcher.Install();
            var network = new DesktopAdNetwork(ads);
            Set(() => AdsPlatform.Mediation, v => AdsPlatform.Mediation = v, new DesktopMediationNetwork(network));
            Set(() => AdsPlatform.AudienceNetwork, v => AdsPlatform.AudienceNetwork = v, new DesktopAudienceNetworkSettings());
            Set(() => AdsPlatform.HuaweiAds, v => AdsPlatform.HuaweiAds = v, new DesktopHuaweiAdsPlugin(network));
            Set(() => AdsPlatform.TestSwitches, v => AdsPlatform.TestSwitches = v, network);
            Ads = network;
            Debug.Log("[ads] desktop test network installed (fill rate " + ads.FillRate + ", latency " + ads.LoadLatency + " s"
                      + (ads.FailLoads ? ", loads fail" : string.Empty) + (ads.FailDisplays ? ", displays fail" : string.Empty) + ")");
        }

        if (options.WebViewAds is { } webViewAds)
        {
            var library = new DesktopWebViewAds(webViewAds);
            Set(() => CrossPromoPlatform.WebViewAds, v => CrossPromoPlatform.WebViewAds = v, library);
            WebViewAds = library;
        }
    }

    private void InstallSdk(DesktopSdkSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(settings.DataDirectory);
        Directory.CreateDirectory(settings.DataDirectory);

        // Registering the SDK's service classes with the framework's catalogue is idempotent and stays for the process.
        MXSDKServices.Register();
        DesktopDispatcher.Install();

        var identifiers = new InstallationIdentifiers(settings.DataDirectory);
        var log = new AnalyticsLog(Path.Combine(settings.DataDirectory, DesktopSdkSettings.AnalyticsLogFileName));
        // The log's last lines reach the device before the program goes (a stuck disk holds the exit for two seconds at most).
        undo.Push(() => log.WaitUntilOnDevice(TimeSpan.FromSeconds(2)));
        var remoteConfig = new DesktopRemoteConfigBridge(settings);
        remoteConfig.WriteDefaultFileIfMissing();
        var crash = new DesktopCrashReporter(settings.DataDirectory, settings.CrashCollectionEnabledByDefault);
        var probe = new DesktopConnectivityProbe(settings.ConnectivityProbeAddress, settings.ConnectivityProbeTimeout);
        undo.Push(probe.Dispose);

        var standIns = new DesktopSdkStandIns(
            log,
            remoteConfig,
            new DesktopAnalyticsBridge(log, identifiers),
            new DesktopGameAnalytics(log),
            new DesktopSocialSdk(log, settings.SocialInitDelay),
            new DesktopAttributionSdk(settings, identifiers),
            new DesktopNativeUtility(settings.CountryIso3),
            new DesktopHostActivity(settings.InstalledApps, settings.DisplayDpi),
            probe,
            crash,
            new DesktopPushMessaging(identifiers, settings.PushTokenDelay));

        crash.HookUnhandledExceptions();
        undo.Push(crash.UnhookUnhandledExceptions);
        Set(() => SdkPlatform.RemoteConfig, v => SdkPlatform.RemoteConfig = v, standIns.RemoteConfig);
        Set(() => SdkPlatform.Analytics, v => SdkPlatform.Analytics = v, standIns.Analytics);
        Set(() => SdkPlatform.Social, v => SdkPlatform.Social = v, standIns.Social);
        Set(() => SdkPlatform.Attribution, v => SdkPlatform.Attribution = v, standIns.Attribution);
        Set(() => SdkPlatform.NativeUtility, v => SdkPlatform.NativeUtility = v, standIns.NativeUtility);
        Set(() => SdkPlatform.HostActivity, v => SdkPlatform.HostActivity = v, standIns.HostActivity);
        Set(() => SdkPlatform.ConnectivityProbe, v => SdkPlatform.ConnectivityProbe = v, standIns.ConnectivityProbe);
        Set(() => SdkPlatform.CrashReporter, v => SdkPlatform.CrashReporter = v, standIns.CrashReporter);
        Set(() => SdkPlatform.PushMessaging, v => SdkPlatform.PushMessaging = v, standIns.PushMessaging);
        Set(() => GameAnalytics.Sink, v => GameAnalytics.Sink = v, standIns.GameAnalytics);
        // The promo ads' installed-app filter asks the same package manager as the SDK.
        Set(() => CrossPromoPlatform.InstalledApps, v => CrossPromoPlatform.InstalledApps = v, standIns.HostActivity);
        Sdk = standIns;

        Debug.Log("[sdk] desktop stand-ins installed; analytics log " + log.Path + ", remote configuration " + remoteConfig.FilePath);
    }

    /// <summary>Sets a slot and remembers what it held, to be put back on dispose.</summary>
    private void Set<T>(Func<T> get, Action<T> set, T value)
    {
        T previous = get();
        set(value);
        undo.Push(() => set(previous));
    }

    /// <summary>Takes the stand-ins out again, last installed first; every step runs even when an earlier one fails.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        List<Exception>? failures = null;
        while (undo.TryPop(out var step))
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }
        PrivacyPopup = null;
        Sdk = null;
        Ads = null;
        WebViewAds = null;
        if (failures is not null) throw new AggregateException("The desktop platform was not taken out cleanly.", failures);
    }
}
