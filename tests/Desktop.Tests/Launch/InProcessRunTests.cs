using Halvern.CrossPromo.Zoda;
using Halvern.Platform;
using Tidrel.Desktop.Launch;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine.Raylib;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Tests.Launch;

/// <summary>The program's launcher run twice inside one process, as the benchmarks and the window tests run it.</summary>
public sealed class InProcessRunTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "tidrel-launcher", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>Every platform slot and override the desktop platform sets, by name, with what it holds now.</summary>
    private static IEnumerable<(string Slot, object? Value)> Slots()
    {
        yield return ("ZodaConfigNode.ServiceUrlOverride", ZodaConfigNode.ServiceUrlOverride);
        yield return ("ZodaConfigNode.BannerHtmlContainerOverride", ZodaConfigNode.BannerHtmlContainerOverride);
        yield return ("PrivacyPlatform.PopupPlugin", PrivacyPlatform.PopupPlugin);
        yield return ("PrivacyPlatform.AdvertisingIdentifier", PrivacyPlatform.AdvertisingIdentifier);
        yield return ("PrivacyPlatform.Locale", PrivacyPlatform.Locale);
        yield return ("CrossPromoPlatform.InstalledApps", CrossPromoPlatform.InstalledApps);
        yield return ("CrossPromoPlatform.WebViewAds", CrossPromoPlatform.WebViewAds);
        yield return ("SdkPlatform.RemoteConfig", SdkPlatform.RemoteConfig);
        yield return ("SdkPlatform.Analytics", SdkPlatform.Analytics);
        yield return ("SdkPlatform.Social", SdkPlatform.Social);
        yield return ("SdkPlatform.Attribution", SdkPlatform.Attribution);
        yield return ("SdkPlatform.NativeUtility", SdkPlatform.NativeUtility);
        yield return ("SdkPlatform.HostActivity", SdkPlatform.HostActivity);
        yield return ("SdkPlatform.ConnectivityProbe", SdkPlatform.ConnectivityProbe);
        yield return ("SdkPlatform.CrashReporter", SdkPlatform.CrashReporter);
        yield return ("SdkPlatform.PushMessaging", SdkPlatform.PushMessaging);
        yield return ("GameAnalytics.Sink", GameAnalytics.Sink);
        yield return ("AdsPlatform.Mediation", AdsPlatform.Mediation);
        yield return ("AdsPlatform.AudienceNetwork", AdsPlatform.AudienceNetwork);
        yield return ("AdsPlatform.HuaweiAds", AdsPlatform.HuaweiAds);
        yield return ("AdsPlatform.TestSwitches", AdsPlatform.TestSwitches);
    }

    private static string[] SetSlots() => Slots().Where(s => s.Value is not null).Select(s => s.Slot).ToArray();

    /// <summary>
    /// One run of the program from a first install, headless, driven here: the privacy popup is accepted, then frames run
    /// until the SDK has started its ads (an interstitial is ready). Returns the exit code.
    /// </summary>
    private int Run(string name)
    {
        var options = new DesktopOptions { Headless = true, Reset = true, DataDir = Path.Combine(root, name) };
        string[] seenDuringRun = [];
        bool popupSeen = false, adsReady = false, attributed = false;
        var launcher = new GameLauncher(options, new WindowOptions(), ["--ads-latency", "0.05"]) { Started = _ => seenDuringRun = SetSlots() };
        int code = launcher.RunAsync(host =>
        {
            popupSeen = host.RunUntilReal(() => PrivacyPopupDialog.Current is not null, 20);
            if (popupSeen) ScreenDriver.PressLabelled(host, PrivacyPopupDialog.Current!.Content.AcknowledgeButton);
            adsReady = host.RunUntilReal(() => MXSDK.IsInterstitialReady("GameComplete"), 20);
            // The attribution stand-in answers a second of game time after it was asked.
            attributed = host.RunUntilReal(() => Tidrel.Engine.PlayerPrefs.HasKey(Torvane.MXSDK.AppsFlyerProvider.AdSourceKey), 20);
            return 0;
        }).GetAwaiter().GetResult();
        Assert.Equal(Slots().Select(s => s.Slot), seenDuringRun); // the run had every stand-in in place
        Assert.True(popupSeen, name + ": the privacy popup of a first install did not appear");
        Assert.True(adsReady, name + ": the SDK did not get as far as a ready interstitial");
        Assert.True(attributed, name + ": the attribution answer did not arrive");
        return code;
    }

    private string[] Analytics(string name) => AnalyticsLog.ReadAll(Path.Combine(root, name, DesktopSdkSettings.AnalyticsLogFileName))
        .Select(e => e.Kind + ":" + e.Name).ToArray();

    [Fact]
    public void Two_runs_in_one_process_each_start_everything_and_leave_no_stand_in_behind()
    {
        Assert.Empty(SetSlots());

        Assert.Equal(0, Run("first"));
        Assert.Empty(SetSlots());
        Assert.Equal(0, Run("second"));
        Assert.Empty(SetSlots());

        // The second run is a first install like the first: consent asked and given, the attribution answer reported.
        foreach (var run in new[] { "first", "second" })
        {
            var events = Analytics(run);
            Assert.Contains("consent:analytics", events);
            Assert.Contains("user_property:ad_network", events);
        }
    }
}
