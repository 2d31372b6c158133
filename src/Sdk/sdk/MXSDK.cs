using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// The publisher SDK as the game sees it: a few static operations and static events. Until the facade with its ad
/// mechanisms is running, nothing is ever ready (every question answers false), show requests are ignored and no event is
/// raised, so the game plays without ads. Analytics events go to the engine console log.
/// </summary>
public static class MXSDK
{
    // ---- Events (multicast, no arguments; subscription is safe from any thread, raising happens on the main thread) ----
    // Only the running facade raises them.
#pragma warning disable CS0067

    /// <summary>A rewarded video, of any placement, ended with the reward due.</summary>
    public static event Action? VideoSuccessEvent;

    public static event Action? VideoFailEvent;

    public static event Action? VideoCancelEvent;

    public static event Action? VideoDisplayEvent;

    public static event Action? VideoClickEvent;

    /// <summary>An interstitial, of any placement, was closed.</summary>
    public static event Action? InterstitialCloseEvent;

    public static event Action? InterstitialDisplayEvent;

    public static event Action? InterstitialClickEvent;

    public static event Action? InterstitialFailEvent;

    public static event Action? InitializationStartEvent;

    public static event Action? BannerDisplayEvent;

    public static event Action? BackFromBackgroundEvent;

    public static event Action? FbInitComplete;
#pragma warning restore CS0067

    // ---- Game-facing operations (main thread; none blocks) ----

    public static bool InitializationComplete => false;

    public static bool IsInterstitialReady(string placement)
    {
        _ = placement;
        return false;
    }

    /// <summary>Returns at once; the game goes on without waiting for the ad.</summary>
    public static void ShowInterstitial(string placement) => _ = placement;

    public static bool IsRewardedReady(string placement)
    {
        _ = placement;
        return false;
    }

    public static bool IsRewardedShowed() => false;

    /// <summary>Returns at once; a video watched to the end is reported later by <see cref="VideoSuccessEvent"/>.</summary>
    public static void ShowRewarded(string placement) => _ = placement;

    public static void ShowBanner() { }

    public static void HideBanner() { }

    /// <summary>Passes an analytics event on to the analytics services.</summary>
    public static void SendEvent(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        Debug.Log("[MXSDK] SendEvent " + name);
    }

    public static void SendEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Debug.Log("[MXSDK] SendEvent " + name + " (" + parameters.Count + " parameters)");
    }

    public static void SetProperty(string propertyName, string propertyValue)
    {
        ArgumentNullException.ThrowIfNull(propertyName);
        _ = propertyValue;
    }
}
