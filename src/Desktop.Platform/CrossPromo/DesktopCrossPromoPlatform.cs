using Halvern.Platform;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>Installs the desktop web-view ad library. Call once before the framework starts.</summary>
public static class DesktopCrossPromoPlatform
{
    public static DesktopWebViewAds Install(DesktopWebViewAdsSettings? settings = null)
    {
        var library = new DesktopWebViewAds(settings);
        CrossPromoPlatform.WebViewAds = library;
        return library;
    }

    /// <summary>Removes the library again when it is the installed one.</summary>
    public static void Uninstall(DesktopWebViewAds? library = null)
    {
        if (library is null || ReferenceEquals(CrossPromoPlatform.WebViewAds, library)) CrossPromoPlatform.WebViewAds = null;
    }
}
