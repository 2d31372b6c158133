using Halvern.CrossPromo;
using Halvern.CrossPromo.Zoda;
using Halvern.Utility;
using Tidrel.AdServer;

namespace Tidrel.Reliability.Tests.Load;

/// <summary>
/// One promo ad object of the load run, numbered: its click address, its impression address (when its app tracks
/// impressions) and its creation carry the number, so that the server's records show a lost or a repeated report.
/// The ad reports its display and takes one click the way the web-view library and the player would.
/// </summary>
public sealed class LoadAd
{
    public const string NumberParameter = "n";

    private static readonly AdUnit[] Units = [AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded];

    private int clicked;
    private int clickedOffMainThread;

    private LoadAd(int number, CatalogueApp app, AdUnit unit, DisplayedAdInfo info)
    {
        Number = number;
        App = app;
        Unit = unit;
        Info = info;
        Ad = unit switch
        {
            AdUnit.EmbeddedSquare => new EmbeddedSquare(info.creationId, true, info) { AutoExecuteImpression = false },
            AdUnit.Banner => new Banner(Guid.NewGuid().ToString("D"), "", "", info),
            AdUnit.Interstitial => new Interstitial(Guid.NewGuid().ToString("D"), "", "", info),
            _ => new Rewarded(Guid.NewGuid().ToString("D"), "", "", info),
        };
        Ad.Clicked += OnClicked;
    }

    public int Number { get; }

    public CatalogueApp App { get; }

    public AdUnit Unit { get; }

    public DisplayedAdInfo Info { get; }

    public IAd Ad { get; }

    /// <summary>Whether the display goes to the impression address (otherwise it becomes a display event).</summary>
    public bool HasImpressionAddress => Info.impressionTrackingUrl.Length > 0;

    /// <summary>How often <see cref="IAd.Clicked"/> was raised.</summary>
    public int ClickedCount => Volatile.Read(ref clicked);

    /// <summary>How often it was raised on another thread than the main thread.</summary>
    public int ClickedOffMainThread => Volatile.Read(ref clickedOffMainThread);

    /// <summary>
    /// Ad number <paramref name="number"/>: the apps of the server's catalogue in turn, and for each app the four units
    /// in turn, so that every unit comes with and without an impression address.
    /// </summary>
    public static LoadAd Create(int number, AdServerHost server)
    {
        var apps = server.Catalogue.Apps;
        var app = apps[number % apps.Count];
        var unit = Units[number / apps.Count % Units.Length];
        var placementName = ZodaImpressionTarget.PlacementName(unit);
        var marker = $"&{NumberParameter}={number}";
        var info = new DisplayedAdInfo(
            AdUnitConfiguration.DefaultPlacement,
            creationId: server.Addresses.Media(app.Video ?? "") + "?" + NumberParameter + "=" + number,
            promotedAppId: app.Id,
            promotedAppName: app.Name,
            clickTrackingUrl: server.Addresses.Click(app.Id, placementName) + marker,
            impressionTrackingUrl: app.TrackImpressions ? server.Addresses.Impression(app.Id, placementName) + marker : null,
            promotedMediaType: unit == AdUnit.Banner ? "image" : "video");
        return new LoadAd(number, app, unit, info);
    }

    /// <summary>The library reports the ad on screen: its display is reported once.</summary>
    public void ReportDisplay()
    {
        switch (Ad)
        {
            case EmbeddedSquare square:
                square.Impress();
                break;
            case IBannerAd banner:
                banner.OnBannerExecuted(true);
                break;
            case IWebViewAd webView:
                webView.OnAdExecuted(true);
                break;
        }
    }

    /// <summary>The player taps the ad.</summary>
    public void Click() => Ad.Click();

    private void OnClicked()
    {
        Interlocked.Increment(ref clicked);
        if (!ThreadUtility.IsMainThread) Interlocked.Increment(ref clickedOffMainThread);
    }
}
