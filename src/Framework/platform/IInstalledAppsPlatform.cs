namespace Halvern.Platform;

/// <summary>
/// The device's package manager, reached through the host activity. Calls may throw when the platform refuses them;
/// callers treat that as "unknown".
/// </summary>
public interface IInstalledAppsPlatform
{
    /// <summary>Whether the package manager has a launch intent for the package, i.e. the app is installed.</summary>
    bool HasLaunchIntentForPackage(string packageName);
}
