using System.Diagnostics;
using Halvern;
using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Metadata;
using Halvern.Platform;
using Tidrel.AdServer;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Desktop.Tests.Privacy;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>
/// The framework started from the shipped configuration as the program starts it, talking to the ad server on
/// loopback, with the desktop web-view library installed and the privacy popup accepted.
/// </summary>
public sealed class PromoGameRun : IDisposable
{
    private readonly string dataPath = HeadlessHost.TempDataPath();

    public PromoGameRun(DesktopWebViewAdsSettings? settings = null)
    {
        Server = AdServerHost.StartAsync(new AdServerOptions { Port = 0 }).GetAwaiter().GetResult();
        ZodaConfigNode.ServiceUrlOverride = Server.BaseAddress.ToString();
        ZodaConfigNode.BannerHtmlContainerOverride = Server.BannerHostPageAddress;
        Host = new HeadlessHost(new HostOptions { DataPath = dataPath, ScreenWidth = 540, ScreenHeight = 960 });
        DesktopPrivacyPlatform.Install(new DesktopPrivacySettings { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5) }, dataPath);
        Library = DesktopCrossPromoPlatform.Install(settings);
        SystemLocaleProvider.Reset();
        CoreBootstrap.OnProgramLoaded();
        // A run after another one in this process loads the configuration again, so the nodes read this run's server.
        Core.ResetConfig();
        if (!Core.IsInitialized && !Core.IsInitializing) Core.Initialize();
        Assert.True(RunUntil(() => PrivacyPopupDialog.Current is not null), "the privacy popup did not appear");
        PopupDriver.Press(Host, "Accept & Continue");
    }

    public AdServerHost Server { get; }

    public HeadlessHost Host { get; }

    public DesktopWebViewAds Library { get; }

    public CrossPromoService Service => Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("The cross promo service is not running.");

    public IReadOnlyList<string> Opened => ((LoggingUrlOpener)Host.Options.UrlOpener).Opened;

    /// <summary>Runs frames in real time (downloads and the server answer on their own threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public void Dispose()
    {
        try
        {
            PromoFullScreenAd.Current?.Close();
            Core.ShutDown();
            Host.Dispose();
        }
        finally
        {
            DesktopCrossPromoPlatform.Uninstall(Library);
            PrivacyPlatform.Reset();
            ZodaConfigNode.ServiceUrlOverride = null;
            ZodaConfigNode.BannerHtmlContainerOverride = null;
            Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try
            {
                Directory.Delete(dataPath, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
