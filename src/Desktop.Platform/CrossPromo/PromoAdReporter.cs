using Halvern.CrossPromo;
using Halvern.Platform;
using Tidrel.Engine;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// Reports an ad's events the way the publisher's Java library does: interstitials and banners by engine messages to
/// their receiver objects (delivered on the main thread on the next frame), rewarded videos through the listener given
/// to the show, with the text events "shown" ("true"/"false"), "click" and "hidden" (whether the reward was earned).
/// Views call it on the main thread only.
/// </summary>
public sealed class PromoAdReporter
{
    private readonly IWebViewAdEventListner? listener;

    public PromoAdReporter(PromoAdKind kind, string identifier, IWebViewAdEventListner? listener)
    {
        if (kind == PromoAdKind.Rewarded && listener is null) throw new ArgumentNullException(nameof(listener), "A rewarded ad reports through its listener.");
        Kind = kind;
        Identifier = identifier ?? string.Empty;
        this.listener = listener;
    }

    public PromoAdKind Kind { get; }

    public string Identifier { get; }

    public void Shown() => Report(nameof(InterstitialCommunication.OnAdShown), nameof(BannerCommunication.OnBannerShown), AdEventIds.Shown, "true");

    public void FailedToShow() =>
        Report(nameof(InterstitialCommunication.OnAdFailedToShow), nameof(BannerCommunication.OnBannerFailedToShow), AdEventIds.Shown, "false");

    public void Clicked() => Report(nameof(InterstitialCommunication.OnAdClicked), nameof(BannerCommunication.OnBannerClicked), AdEventIds.Click, string.Empty);

    /// <summary>A full-screen ad closed; for a rewarded ad whether it was watched to the end.</summary>
    public void Hidden(bool rewardEarned)
    {
        if (Kind == PromoAdKind.Banner) return; // the library has no banner close message
        Report(nameof(InterstitialCommunication.OnAdHidden), null, AdEventIds.Hidden, rewardEarned ? "true" : "false");
    }

    /// <summary>Another banner took this banner's place.</summary>
    public void Overridden() => Report(null, nameof(BannerCommunication.OnBannerOverriden), null, null);

    public void Unloaded() => Report(null, nameof(BannerCommunication.OnBannerUnloaded), null, null);

    private void Report(string? interstitialMessage, string? bannerMessage, string? eventId, string? data)
    {
        switch (Kind)
        {
            case PromoAdKind.Interstitial when interstitialMessage is not null:
                Send(InterstitialController.ReceiverName, interstitialMessage);
                break;
            case PromoAdKind.Banner when bannerMessage is not null:
                Send(BannerController.ReceiverName, bannerMessage);
                break;
            case PromoAdKind.Rewarded when eventId is not null:
                try
                {
                    listener!.OnAdEventReceived(Identifier, eventId, data ?? string.Empty);
                }
                catch (Exception e)
                {
                    // The listener is the game's code: its failure must not take the ad view down.
                    Debug.LogException(e);
                }
                break;
        }
    }

    private void Send(string receiver, string message)
    {
        // A view removed while the engine shuts down has nobody left to tell.
        if (EngineRuntime.IsRunning) NativeMessages.Send(receiver, message, Identifier);
    }
}
