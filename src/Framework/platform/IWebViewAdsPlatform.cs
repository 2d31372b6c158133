namespace Halvern.Platform;

/// <summary>
/// The publisher's web-view ad library ("com.torvane.crosspromotion"). Each show opens a web view on the host page with
/// the contents map (compact JSON whose "$asset_path_0$" member is the local content file). Interstitial and banner
/// events come back as messages to the scene objects "core_CrossPromo_Interstitials" and "core_CrossPromo_banners";
/// rewarded events come back through the listener given to the show.
/// </summary>
public interface IWebViewAdsPlatform
{
    /// <summary>WebViewInterstitial.ShowInterstitial(identifier, host page path, contents JSON).</summary>
    void ShowInterstitial(string identifier, string hostPagePath, string contentsJson);

    /// <summary>WebViewRewarded.ShowRewarded(identifier, host page path, contents JSON, listener).</summary>
    void ShowRewarded(string identifier, string hostPagePath, string contentsJson, IWebViewAdEventListner listener);

    /// <summary>WebViewBanner.ShowBanner(identifier, host page path, contents JSON).</summary>
    void ShowBanner(string identifier, string hostPagePath, string contentsJson);

    /// <summary>WebViewBanner.HideBanner().</summary>
    void HideBanner();

    /// <summary>WebViewBanner.UnloadBanner().</summary>
    void UnloadBanner();
}
