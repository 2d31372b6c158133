namespace Halvern.CrossPromo;

/// <summary>Creates the ad object of an interstitial, rewarded video or banner from its queue element.</summary>
/// <param name="identifier">The object's own id (a new GUID in "D" form), by which the platform reports back.</param>
public delegate TAd WebViewAdFactory<out TAd>(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    where TAd : IAd;
