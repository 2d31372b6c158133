using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Tidrel.Desktop.Ads;

/// <summary>The audience network's privacy settings on the desktop: remembered and written to the console log.</summary>
public sealed class DesktopAudienceNetworkSettings : IAudienceNetworkSettings
{
    /// <summary>The last options set, or null.</summary>
    public (IReadOnlyList<string> Options, int Country, int State)? DataProcessingOptions { get; private set; }

    public void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state)
    {
        ArgumentNullException.ThrowIfNull(options);
        DataProcessingOptions = (options.ToArray(), country, state);
        Debug.Log("[ads] audience network data processing options [" + string.Join(", ", options) + "], " + country + ", " + state);
    }
}
