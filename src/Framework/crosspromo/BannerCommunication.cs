using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// The receiver of the web-view library's banner messages, on the scene object "core_CrossPromo_banners" under
/// "NativeProxyParent". Each message carries the banner's identifier.
/// </summary>
public sealed class BannerCommunication : MonoBehaviour
{
    private volatile BannerController? controller;

    /// <summary>The controller the messages go to, or null when unlinked.</summary>
    public BannerController? Controller => controller;

    /// <summary>Links the receiver to the controller.</summary>
    public void Initialize(BannerController bannerController) => controller = bannerController;

    /// <summary>Unlinks the receiver; later messages are dropped.</summary>
    public void Deinitialize() => controller = null;

    /// <summary>Message "OnBannerShown": the banner is on screen.</summary>
    public void OnBannerShown(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerShown `{0}`", bannerId);
        controller?.OnAdExecuted(bannerId, true);
    }

    /// <summary>Message "OnBannerFailedToShow": the banner could not be shown.</summary>
    public void OnBannerFailedToShow(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerFailedToShow `{0}`", bannerId);
        controller?.OnAdExecuted(bannerId, false);
    }

    /// <summary>Message "OnBannerClicked": the player tapped the banner.</summary>
    public void OnBannerClicked(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerClicked `{0}`", bannerId);
        controller?.OnAdClicked(bannerId);
    }

    /// <summary>Message "OnBannerOverriden": another banner took its place.</summary>
    public void OnBannerOverriden(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerOverriden `{0}`", bannerId);
        controller?.OnAdOverriden(bannerId);
    }

    /// <summary>Message "OnBannerUnloaded": the banner is gone for good.</summary>
    public void OnBannerUnloaded(string bannerId)
    {
        Log.InfoFormat("[CP] Managed - OnBannerUnloaded `{0}`", bannerId);
        controller?.OnBannerUnloaded(bannerId);
    }
}
