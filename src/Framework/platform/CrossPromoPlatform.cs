namespace Halvern.Platform;

/// <summary>
/// The platform implementations the cross-promotion module calls. The host sets them at start-up, before the framework
/// starts; an unset slot means the platform does not offer the feature.
/// </summary>
public static class CrossPromoPlatform
{
    private static volatile IInstalledAppsPlatform? installedApps;
    private static volatile IWebViewAdsPlatform? webViewAds;

    /// <summary>The installed-app check of the package manager.</summary>
    public static IInstalledAppsPlatform? InstalledApps
    {
        get => installedApps;
        set => installedApps = value;
    }

    /// <summary>The publisher's web-view ad library.</summary>
    public static IWebViewAdsPlatform? WebViewAds
    {
        get => webViewAds;
        set => webViewAds = value;
    }

    /// <summary>Clears every slot.</summary>
    public static void Reset()
    {
        installedApps = null;
        webViewAds = null;
    }
}
