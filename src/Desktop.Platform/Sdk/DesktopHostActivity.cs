using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Sdk;

/// <summary>
/// The host activity on the desktop: the window's size and density as display metrics, the package manager's
/// installed-app check from a settings list, and system screens, which a desktop does not have, logged.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity, Halvern.Platform.IInstalledAppsPlatform
{
    private readonly HashSet<string> installed;
    private readonly float? dpiOverride;

    public DesktopHostActivity(IEnumerable<string> installedApps, float? dpi = null)
    {
        installed = new HashSet<string>(installedApps ?? Array.Empty<string>(), StringComparer.Ordinal);
        dpiOverride = dpi;
    }

    public List<string> StartedActivities { get; } = new();

    public DisplayMetrics GetDefaultDisplayMetrics()
    {
        float dpi = dpiOverride ?? Screen.dpi;
        return new DisplayMetrics(Screen.width, Screen.height, dpi, dpi);
    }

    public bool HasLaunchIntentForPackage(string packageName) => packageName is not null && installed.Contains(packageName);

    public void StartActivity(string intentAction)
    {
        StartedActivities.Add(intentAction);
        Debug.Log("[host] system screen requested: " + intentAction);
    }
}
