namespace Halvern.Platform;

/// <summary>
/// The publisher library's listener interface for web-view ads ("com.torvane.crosspromotion.WebViewAdEventListner"):
/// the library calls it on its own thread with the ad's identifier, the event ("shown", "click", "hidden") and the
/// event's data text.
/// </summary>
public interface IWebViewAdEventListner
{
    /// <summary>One event of the show: the ad's id, the event ("shown", "click", "hidden") and its data.</summary>
    void OnAdEventReceived(string adId, string eventId, string data);
}
