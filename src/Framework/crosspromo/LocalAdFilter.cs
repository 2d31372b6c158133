using Halvern.Platform;

namespace Halvern.CrossPromo;

/// <summary>
/// Keeps out ads that promote an app already installed on the device: the package manager is asked for a launch
/// intent of the promoted package. When the answer cannot be had (no platform, an error) the ad is allowed.
/// </summary>
public sealed class LocalAdFilter : IAdFilter
{
    private readonly Func<IInstalledAppsPlatform?> platform;

    /// <summary>A filter that asks the installed-apps platform slot.</summary>
    public LocalAdFilter()
        : this(static () => CrossPromoPlatform.InstalledApps)
    {
    }

    /// <summary>A filter that asks the installed-apps platform given by <paramref name="platform"/>.</summary>
    public LocalAdFilter(Func<IInstalledAppsPlatform?> platform)
    {
        this.platform = platform ?? throw new ArgumentNullException(nameof(platform));
    }

    /// <inheritdoc />
    public void Initialize()
    {
    }

    /// <inheritdoc />
    public void Deinitialize()
    {
    }

    /// <inheritdoc />
    public bool CanShowAd(AdFilterArgs args)
    {
        try
        {
            var packageManager = platform();
            if (packageManager is null || args is null || string.IsNullOrEmpty(args.bundleId)) return true;
            return !packageManager.HasLaunchIntentForPackage(args.bundleId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return true;
        }
    }
}
