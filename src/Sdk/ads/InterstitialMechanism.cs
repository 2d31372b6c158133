using System.Collections;
using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Serves the game's interstitial requests from the ads provider and turns the provider's events into the
/// interstitial events the facade relays. (Provider path only: cross-promotion turns and fallback come with the
/// cross-promotion service.)
/// </summary>
public class InterstitialMechanism : MonoBehaviour
{
    private IAdsProvider? adsProvider;
    private string lastPlacement = string.Empty;

    public event Action? InterstitialCloseEvent;

    public event Action<string>? InterstitialDisplayEvent;

    public event Action? InterstitialClickEvent;

    public event Action? InterstitialFailEvent;

    /// <summary>The provider; accepted once, later assignments are ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.EndOfAdEvent += OnInterstitialClose;
            value.InterstitialClickedEvent += OnInterstitialClick;
            value.InterstitialDisplayEvent += OnInterstitialDisplay;
            value.AdFailEvent += OnInterstitialFail;
        }
    }

    public string LastPlacement => lastPlacement;

    public void Initialize() { }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    public bool IsInterstitialReady(string placement) => adsProvider is not null && adsProvider.IsInterstitialReady(placement);

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        if (adsProvider is not null && adsProvider.IsInterstitialReady(lastPlacement))
        {
            adsProvider.ShowAdWithLocation(lastPlacement);
            return;
        }
        StartCoroutine(FailAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        if (adsProvider is null) return;
        adsProvider.EndOfAdEvent -= OnInterstitialClose;
        adsProvider.InterstitialClickedEvent -= OnInterstitialClick;
        adsProvider.InterstitialDisplayEvent -= OnInterstitialDisplay;
        adsProvider.AdFailEvent -= OnInterstitialFail;
    }

    private IEnumerator FailAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        SdkEvents.Raise(InterstitialFailEvent);
    }

    private void OnInterstitialClose() => SdkEvents.Raise(InterstitialCloseEvent);

    private void OnInterstitialDisplay(string placement) => SdkEvents.Raise(InterstitialDisplayEvent, placement);

    private void OnInterstitialClick() => SdkEvents.Raise(InterstitialClickEvent);

    private void OnInterstitialFail() => SdkEvents.Raise(InterstitialFailEvent);
}
