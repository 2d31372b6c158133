using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>Tells whether apps of interest are installed on the device.</summary>
public sealed class WhitelistMechanism : MonoBehaviour
{
    private static readonly string[] FacebookPackages = { "com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana" };

    /// <summary>The running component, or null.</summary>
    public static WhitelistMechanism? instance;

    /// <summary>True when one of the social network's apps is installed.</summary>
    public static bool IsFbInstalled()
    {
        foreach (var package in FacebookPackages)
            if (HasApp(package)) return true;
        return false;
    }

    private static bool HasApp(string productName)
    {
        var activity = SdkPlatform.HostActivity;
        if (activity is null) return false;
        try
        {
            return activity.HasLaunchIntentForPackage(productName);
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
