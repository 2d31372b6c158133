/*
 * Takes the place of the framework's message receivers and collects what the library reports as
 * strings in one list. The constructor creates two game objects under the controllers' receiver
 * names, each with a Receiver that passes its messages to Add; listener events arrive at Add
 * through OnAdEventReceived. Dispose must run to free those names for the next user.
 */
using Halvern.CrossPromo;
using Halvern.Platform;
using Tidrel.Engine;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>
/// Stands where the framework's receivers stand ("core_CrossPromo_Interstitials", "core_CrossPromo_banners") and
/// records the messages the library sends them, and records the rewarded listener's events, with the thread they came on.
/// </summary>
public sealed class RecordingReceivers : IWebViewAdEventListner, IDisposable
{
    private readonly GameObject interstitials;
    private readonly GameObject banners;

    public RecordingReceivers()
    {
        interstitials = new GameObject(InterstitialController.ReceiverName);
        interstitials.AddComponent<Receiver>().Owner = this;
        banners = new GameObject(BannerController.ReceiverName);
        banners.AddComponent<Receiver>().Owner = this;
    }

    /// <summary>"Message id" for receiver messages, "event id data" for listener events.</summary>
    public List<string> Received { get; } = [];

    /// <summary>
    /// Starts true and can only turn false, so one entry from another thread is remembered for
    /// good.
    /// </summary>
    public bool AllOnMainThread { get; private set; } = true;

    public void OnAdEventReceived(string adId, string eventId, string data) => Add($"{eventId} {adId} {data}");

    public void Dispose()
    {
        // Immediate destruction, so that no object with this name lingers until a later frame.
        EngineObject.DestroyImmediate(interstitials);
        EngineObject.DestroyImmediate(banners);
    }

    private void Add(string entry)
    {
        if (!MainThread.IsMainThread) AllOnMainThread = false;
        // Entries may come from several threads, and List is not made for concurrent writes.
        lock (Received) Received.Add(entry);
    }

    /// <summary>
    /// Messages are matched to these methods by name, so the names must keep their exact spelling,
    /// "OnBannerOverriden" included.
    /// </summary>
    public sealed class Receiver : MonoBehaviour
    {
        public RecordingReceivers? Owner { get; set; }

        public void OnAdShown(string adId) => Owner?.Add("OnAdShown " + adId);

        public void OnAdFailedToShow(string adId) => Owner?.Add("OnAdFailedToShow " + adId);

        public void OnAdClicked(string adId) => Owner?.Add("OnAdClicked " + adId);

        public void OnAdHidden(string adId) => Owner?.Add("OnAdHidden " + adId);

        public void OnBannerShown(string bannerId) => Owner?.Add("OnBannerShown " + bannerId);

        public void OnBannerFailedToShow(string bannerId) => Owner?.Add("OnBannerFailedToShow " + bannerId);

        public void OnBannerClicked(string bannerId) => Owner?.Add("OnBannerClicked " + bannerId);

        public void OnBannerOverriden(string bannerId) => Owner?.Add("OnBannerOverriden " + bannerId);

        public void OnBannerUnloaded(string bannerId) => Owner?.Add("OnBannerUnloaded " + bannerId);
    }
}
