using Halvern;
using Halvern.CrossPromo;
using Halvern.Metadata;
using Tidrel.AdServer;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>
/// The framework started from the shipped configuration as the program starts it, talking to the ad server on
/// loopback, with the desktop web-view library installed and the privacy popup accepted.
/// </summary>
public sealed class PromoGameRun : IDisposable
{
    private readonly string dataPath = HeadlessHost.TempDataPath();
    private readonly LoopbackAdServer loopback;
    private readonly DesktopPlatform platform;

    public PromoGameRun(DesktopWebViewAdsSettings? settings = null)
    {
        loopback = LoopbackAdServer.Start();
        Host = new HeadlessHost(new HostOptions { DataPath = dataPath, ScreenWidth = 540, ScreenHeight = 960 });
        platform = DesktopPlatform.Install(new DesktopPlatformOptions
        {
            DataDirectory = dataPath,
            AdServer = loopback.BaseAddress,
            BannerHostPage = loopback.BannerHostPage,
            Privacy = new DesktopPrivacySettings { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5) },
            WebViewAds = settings ?? new DesktopWebViewAdsSettings(),
        });
        SystemLocaleProvider.Reset();
        CoreBootstrap.OnProgramLoaded();
        // A run after another one in this process loads the configuration again, so the nodes read this run's server.
        Core.ResetConfig();
        if (!Core.IsInitialized && !Core.IsInitializing) Core.Initialize();
        Assert.True(RunUntil(() => PrivacyPopupDialog.Current is not null), "the privacy popup did not appear");
        ScreenDriver.PressLabelled(Host, "Accept & Continue");
    }

    public AdServerHost Server => loopback.Host;

    public HeadlessHost Host { get; }

    public DesktopWebViewAds Library => platform.WebViewAds!;

    public CrossPromoService Service => Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("The cross promo service is not running.");

    public IReadOnlyList<string> Opened => ((LoggingUrlOpener)Host.Options.UrlOpener).Opened;

    /// <summary>Runs frames in real time (downloads and the server answer on their own threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 15) => Host.RunUntilReal(condition, seconds);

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
            platform.Dispose();
            loopback.Dispose();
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
