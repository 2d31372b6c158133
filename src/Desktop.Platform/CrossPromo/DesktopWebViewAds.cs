using Halvern.CrossPromo;
using Halvern.Platform;
using Halvern.Utility;
using Tidrel.Engine;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// The publisher's web-view ad library on the desktop: full-screen interstitials and rewarded videos
/// (<see cref="PromoFullScreenAd"/>) and one banner at a time (<see cref="PromoBannerView"/>), drawn with the engine's UI
/// in the game window. It reports back as the Java library does (<see cref="PromoAdReporter"/>); a show whose content
/// file is missing or cannot be decoded fails. Calls may come from any thread; the views live on the main thread.
/// </summary>
public sealed class DesktopWebViewAds : IWebViewAdsPlatform
{
    private readonly DesktopWebViewAdsSettings settings;
    private PromoBannerView? banner;

    public DesktopWebViewAds(DesktopWebViewAdsSettings? settings = null)
    {
        this.settings = settings ?? new DesktopWebViewAdsSettings();
        this.settings.Validate();
    }

    public DesktopWebViewAdsSettings Settings => settings;

    /// <summary>The loaded banner (shown or hidden), or null. Main thread.</summary>
    public PromoBannerView? Banner => banner ? banner : null;

    public void ShowInterstitial(string identifier, string hostPagePath, string contentsJson) =>
        OnMainThread(() => OpenFullScreen(new PromoAdReporter(PromoAdKind.Interstitial, identifier, null), hostPagePath, contentsJson));

    public void ShowRewarded(string identifier, string hostPagePath, string contentsJson, IWebViewAdEventListner listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        OnMainThread(() => OpenFullScreen(new PromoAdReporter(PromoAdKind.Rewarded, identifier, listener), hostPagePath, contentsJson));
    }

    public void ShowBanner(string identifier, string hostPagePath, string contentsJson) =>
        OnMainThread(() => ShowBannerNow(identifier ?? string.Empty, hostPagePath, contentsJson));

    public void HideBanner() => OnMainThread(() => Banner?.Hide());

    public void UnloadBanner() => OnMainThread(() =>
    {
        var current = Banner;
        banner = null;
        current?.Remove(overridden: false);
    });

    private void OpenFullScreen(PromoAdReporter reporter, string hostPagePath, string contentsJson)
    {
        var content = ContentPath(contentsJson);
        Debug.Log($"[CP] Web view {reporter.Kind} {reporter.Identifier}: host page {hostPagePath}, content {content}");
        PromoFullScreenAd.Open(reporter, hostPagePath, content, settings);
    }

    private void ShowBannerNow(string identifier, string hostPagePath, string contentsJson)
    {
        var current = Banner;
        if (current is not null && string.Equals(current.Identifier, identifier, StringComparison.Ordinal))
        {
            current.ShowAgain();
            return;
        }
        banner = null;
        current?.Remove(overridden: true);
        var content = ContentPath(contentsJson);
        Debug.Log($"[CP] Web view Banner {identifier}: host page {hostPagePath}, content {content}");
        banner = PromoBannerView.Create(new PromoAdReporter(PromoAdKind.Banner, identifier, null), hostPagePath, content, settings);
    }

    /// <summary>The content file named by the contents map; empty (a missing file) when the map is unreadable.</summary>
    private static string ContentPath(string contentsJson)
    {
        var path = ContentsMap.ReadAssetPath(contentsJson);
        if (path is null) Debug.LogWarning("[CP] The contents map of the ad is not readable: " + contentsJson);
        return path ?? string.Empty;
    }

    private static void OnMainThread(Action action)
    {
        if (MainThread.IsMainThread) action();
        else ThreadUtility.ExecuteOnMainThread(action);
    }
}
