using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// The receiver of the web-view library's interstitial messages, on the scene object "core_CrossPromo_Interstitials"
/// under "NativeProxyParent". Each message carries the ad's identifier.
/// </summary>
public sealed class InterstitialCommunication : MonoBehaviour
{
    private volatile InterstitialController? controller;

    /// <summary>The controller the messages go to, or null when unlinked.</summary>
    public InterstitialController? Controller => controller;

    /// <summary>Links the receiver to the controller.</summary>
    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    /// <summary>Unlinks the receiver; later messages are dropped.</summary>
    public void Deinitialize() => controller = null;

    /// <summary>Message "OnAdShown": the interstitial is on screen.</summary>
    public void OnAdShown(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", adId);
        controller?.OnAdExecuted(adId, true);
    }

    /// <summary>Message "OnAdFailedToShow": the interstitial could not be shown.</summary>
    public void OnAdFailedToShow(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", adId);
        controller?.OnAdExecuted(adId, false);
    }

    /// <summary>Message "OnAdClicked": the player tapped the interstitial.</summary>
    public void OnAdClicked(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", adId);
        controller?.OnAdClicked(adId);
    }

    /// <summary>Message "OnAdHidden": the interstitial was closed.</summary>
    public void OnAdHidden(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", adId);
        controller?.OnAdHidden(adId);
    }
}
