namespace Torvane.MXSDK.Platform;

/// <summary>
/// The host activity and the system services reached from it. Every call may throw when the platform refuses it;
/// callers treat that as "not available".
/// </summary>
public interface IHostActivity
{
    /// <summary>Metrics of the default display (window manager, default display, metrics).</summary>
    DisplayMetrics GetDefaultDisplayMetrics();

    /// <summary>Whether the package manager has a launch intent for the package, i.e. the app is installed.</summary>
    bool HasLaunchIntentForPackage(string packageName);

    /// <summary>Starts the system activity for an intent action (for example "android.settings.WIFI_SETTINGS").</summary>
    void StartActivity(string intentAction);
}
