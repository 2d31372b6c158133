using System.Diagnostics;
using Halvern;
using Halvern.CrossPromo;
using Halvern.Metadata;
using Tidrel.Desktop.CrossPromo;
using Tidrel.Desktop.Privacy;
using Tidrel.Engine;
using Tidrel.Engine.Raylib;

namespace Tidrel.Desktop.Tests.Screens;

/// <summary>
/// The framework started from the shipped configuration in a real window on the virtual screen (the window backend's
/// demonstration room behind it), with the desktop web-view ad library and the ad server on loopback, and the privacy
/// popup acknowledged: the promo ads come from the server's demo catalogue exactly as in the game.
/// </summary>
internal sealed class PromoWindowRun : IDisposable
{
    private readonly string dataPath = Path.Combine(Path.GetTempPath(), "tidrel-screens", Guid.NewGuid().ToString("N"));
    private readonly DesktopWebViewAds library;
    private readonly LoopbackAdServer server;
    private readonly DesktopPlatform platform;

    public PromoWindowRun()
    {
        VirtualScreen.UseInThisProcess();
        Directory.CreateDirectory(dataPath);
        server = LoopbackAdServer.Start();
        Host = new WindowHost(new HostOptions { DataPath = dataPath },
            new WindowOptions { Width = 540, Height = 960, VSync = false, Mute = true, Demo = true, Title = "Tidrel promo screens" });
        platform = DesktopPlatform.Install(new DesktopPlatformOptions
        {
            DataDirectory = dataPath,
            AdServer = server.BaseAddress,
            BannerHostPage = server.BannerHostPage,
            Privacy = new DesktopPrivacySettings { AdvertisingIdentifierAnswerDelay = TimeSpan.FromMilliseconds(5) },
            WebViewAds = new DesktopWebViewAdsSettings { CloseButtonDelay = 0.5f },
        });
        library = platform.WebViewAds!;
        SystemLocaleProvider.Reset();
        CoreBootstrap.OnProgramLoaded();
        Core.ResetConfig(); // an earlier run in this process read another server's address
        if (!Core.IsInitialized && !Core.IsInitializing) Core.Initialize();
        if (!RunUntil(() => PrivacyPopupDialog.Current is not null)) throw new InvalidOperationException("The privacy popup did not appear.");
        PrivacyPopupDialog.Current!.Acknowledge();
    }

    public WindowHost Host { get; }

    public CrossPromoService Service => Core.GetService<CrossPromoService>() ?? throw new InvalidOperationException("The cross promo service is not running.");

    /// <summary>Runs window frames (downloads and server answers run on their own threads) until the condition holds.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Host.RunFrames(1);
        }
        return true;
    }

    /// <summary>The next promo ad of the unit once the service has it ready (queue fetched, media downloaded).</summary>
    public IAd Ready(AdUnit unit)
    {
        Assert.True(RunUntil(() => Core.GetService<CrossPromoService>()?.IsAdAvailable(unit) == true), $"no promo {unit} became ready");
        return Service.GetAd(unit) ?? throw new InvalidOperationException($"The service said a promo {unit} is available but gave none.");
    }

    public void Dispose()
    {
        try
        {
            PromoFullScreenAd.Current?.Close();
            library.UnloadBanner();
            Host.RunFrames(2);
            Core.ShutDown();
            Host.Dispose();
        }
        finally
        {
            platform.Dispose();
            server.Dispose();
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
