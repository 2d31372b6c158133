namespace Halvern.CrossPromo;

/// <summary>
/// A promo ad shown by the publisher's web-view library (interstitial, rewarded video): the controller reports the
/// library's show outcome to it.
/// </summary>
public interface IWebViewAd : IAd
{
    /// <summary>The show outcome: success dispatches the impression (once per object) and raises Shown, failure ShowFailed.</summary>
    void OnAdExecuted(bool success);
}
