using Halvern.Platform;
using Tidrel.Engine;

namespace Halvern.CrossPromo;

/// <summary>
/// The listener handed to the web-view library with every rewarded show; the library calls it on its own thread and
/// the event goes to <see cref="RewardedController.HandleAdEvent"/> on that thread.
/// </summary>
public sealed class RewardedAndroidListner : IWebViewAdEventListner
{
    /// <inheritdoc />
    public void OnAdEventReceived(string adId, string eventId, string data)
    {
        Debug.Log("ENTER callback OnAndroidAdEventReceived: " + adId + " " + eventId + " " + data);
        RewardedController.HandleAdEvent(adId, eventId, data);
    }
}
