using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// The receiver of the web-view library's banner messages, on the scene object "core_CrossPromo_banners" under
/// "NativeProxyParent". Each message carries the banner's identifier.
/// </summary>
public sealed class BannerCommunication : MonoBehaviour
{
    private volatile BannerController? controller;

    public BannerController? Controller => controller;

    public void Initialize(BannerController bannerController) => controller = bannerController;

    public void Deinitialize() => controller = null;

    public void OnBannerShown(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerShown `{0}`", bannerId);
        controller?.OnAdExecuted(bannerId, true);
    }

    public void OnBannerFailedToShow(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerFailedToShow `{0}`", bannerId);
        controller?.OnAdExecuted(bannerId, false);
    }

    public void OnBannerClicked(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerClicked `{0}`", bannerId);
        controller?.OnAdClicked(bannerId);
    }

    public void OnBannerOverriden(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerOverriden `{0}`", bannerId);
        controller?.OnAdOverriden(bannerId);
    }

    public void OnBannerUnloaded(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerUnloaded `{0}`", bannerId);
        controller?.OnBannerUnloaded(bannerId);
    }
}
