/*
 * Stands in for the web-view library by turning each call into one line of text, kept in call
 * order. It never answers a show, so a test has to report the outcome to the ad itself.
 */
using Halvern.Platform;

namespace Halvern.Tests.CrossPromo.Units;

/// <summary>A web-view ad library that records its calls ("ShowInterstitial id host contents", "HideBanner"...).</summary>
public sealed class RecordingWebViewLibrary : IWebViewAdsPlatform
{
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Only ShowRewarded adds here; the listener is kept but not called, so tests can inspect it.
    /// </summary>
    public List<IWebViewAdEventListner> Listeners { get; } = [];

    public void ShowInterstitial(string identifier, string hostPagePath, string contentsJson) =>
        Calls.Add($"ShowInterstitial {identifier} {hostPagePath} {contentsJson}");

    public void ShowRewarded(string identifier, string hostPagePath, string contentsJson, IWebViewAdEventListner listener)
    {
        Calls.Add($"ShowRewarded {identifier} {hostPagePath} {contentsJson}");
        Listeners.Add(listener);
    }

    public void ShowBanner(string identifier, string hostPagePath, string contentsJson) =>
        Calls.Add($"ShowBanner {identifier} {hostPagePath} {contentsJson}");

    public void HideBanner() => Calls.Add("HideBanner");

    public void UnloadBanner() => Calls.Add("UnloadBanner");
}
