using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// The receiver of the web-view library's interstitial messages, on the scene object "core_CrossPromo_Interstitials"
/// under "NativeProxyParent". Each message carries the ad's identifier.
/// </summary>
public sealed class InterstitialCommunication : MonoBehaviour
{
    private volatile InterstitialController? controller;

    public InterstitialController? Controller => controller;

    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    public void Deinitialize() => controller = null;

    public void OnAdShown(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", adId);
        controller?.OnAdExecuted(adId, true);
    }

    public void OnAdFailedToShow(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", adId);
        controller?.OnAdExecuted(adId, false);
    }

    public void OnAdClicked(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", adId);
        controller?.OnAdClicked(adId);
    }

    public void OnAdHidden(string adId)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", adId);
        controller?.OnAdHidden(adId);
    }
}
