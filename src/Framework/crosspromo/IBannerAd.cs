namespace Halvern.CrossPromo;

/// <summary>A promo banner: the controller reports the library's show outcome and a replacement by another banner.</summary>
public interface IBannerAd : IAd
{
    /// <summary>The show outcome: success dispatches the impression (once per object) and raises Shown, failure ShowFailed.</summary>
    void OnBannerExecuted(bool success);

    /// <summary>Marks the banner disposed without a platform call (another banner replaced it).</summary>
    void DestroyInternal();
}
