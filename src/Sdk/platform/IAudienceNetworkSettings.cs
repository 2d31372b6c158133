namespace Torvane.MXSDK.Platform;

/// <summary>The privacy settings of the social network's audience network (an ad network mediated by the mediation SDK).</summary>
public interface IAudienceNetworkSettings
{
    /// <summary>Sets the data-processing options with the given country and state codes (an empty list: no limits).</summary>
    void SetDataProcessingOptions(IReadOnlyList<string> options, int country, int state);
}
