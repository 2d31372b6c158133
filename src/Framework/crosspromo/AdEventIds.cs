namespace Halvern.CrossPromo;

/// <summary>
/// The event ids of the web-view library's text events (<see cref="AdAction"/>), compared exactly. Interstitials,
/// rewarded videos and banners know the first three; banners also "override" and "unloaded".
/// </summary>
public static class AdEventIds
{
    /// <summary>The player tapped the ad.</summary>
    public const string Click = "click";

    /// <summary>The ad closed; for a rewarded video the data tells whether the reward was earned ("true"/"false").</summary>
    public const string Hidden = "hidden";

    /// <summary>The show ended; the data tells whether the ad appeared ("true") or failed to ("false").</summary>
    public const string Shown = "shown";

    /// <summary>Another banner took this banner's place.</summary>
    public const string Override = "override";

    /// <summary>The banner was taken off the screen for good.</summary>
    public const string Unloaded = "unloaded";
}
