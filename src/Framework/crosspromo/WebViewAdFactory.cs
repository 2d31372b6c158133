namespace Halvern.CrossPromo;

/// <summary>Creates the ad object of an interstitial, rewarded video or banner from its queue element.</summary>
/// <param name="identifier">The object's own id (a new GUID in "D" form), by which the platform reports back.</param>
/// <param name="localHostAssetUrl">The downloaded host page (HTML) in the cache.</param>
/// <param name="localContentAssetUrl">The downloaded content file (video or image) in the cache.</param>
/// <param name="adInfo">The display's facts, reported with its impression and click.</param>
public delegate TAd WebViewAdFactory<out TAd>(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    where TAd : IAd;
