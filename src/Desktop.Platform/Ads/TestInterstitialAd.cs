using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// The test network's interstitial: a full-screen "test ad" over the game with a close button. A press on the ad is a
/// click; the close button closes it. Only one is on screen at a time.
/// </summary>
public sealed class TestInterstitialAd : MonoBehaviour
{
    public const string CanvasName = "TestInterstitialAd";
    public const string CloseButtonName = "TestAdCloseButton";
    public const string ClickAreaName = "TestAdClickArea";

    /// <summary>Over the game and its screens, under the privacy dialog.</summary>
    public const int SortingOrder = 20000;

    private bool closed;

    public event Action? Clicked;

    public event Action? Closed;

    /// <summary>The interstitial on screen, or null.</summary>
    public static TestInterstitialAd? Current { get; private set; }

    /// <summary>The close button in the corner.</summary>
    public Button? CloseButton { get; private set; }

    public static TestInterstitialAd Open(string networkName, string adUnitId)
    {
        Current?.Close();
        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: true);
        var ad = canvas.gameObject.AddComponent<TestInterstitialAd>();
        ad.Build(canvas.transform, networkName, adUnitId);
        Current = ad;
        return ad;
    }

    /// <summary>The close button's action.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (Current == this) Current = null;
        Destroy(gameObject);
        Closed?.Invoke();
    }

    /// <summary>A press on the ad.</summary>
    public void Click()
    {
        if (!closed) Clicked?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    private void Build(Transform root, string networkName, string adUnitId)
    {
        var backdrop = OverlayLayout.Stretched(root, "Backdrop");
        OverlayLayout.Panel(backdrop, TestAdLayout.Backdrop);

        var card = OverlayLayout.Element(root, ClickAreaName, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(900f, 1300f));
        var cardImage = OverlayLayout.Panel(card, TestAdLayout.Card, 36f);
        OverlayLayout.MakeButton(card, cardImage, Click);
        OverlayLayout.Label(card.transform, "Title", "Test Ad", new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(800f, 200f), 110,
            FontStyle.Bold, TestAdLayout.Ink);
        OverlayLayout.Label(card.transform, "Network", networkName + " interstitial", new Vector2(0.5f), new Vector2(0f, 60f),
            new Vector2(800f, 120f), 48, FontStyle.Normal, TestAdLayout.Ink);
        OverlayLayout.Label(card.transform, "AdUnit", adUnitId, new Vector2(0.5f), new Vector2(0f, -60f), new Vector2(800f, 90f), 34,
            FontStyle.Italic, TestAdLayout.Ink);
        OverlayLayout.Label(card.transform, "Hint", "Tap the ad to visit the advertiser", new Vector2(0.5f, 0f), new Vector2(0f, 140f),
            new Vector2(800f, 90f), 36, FontStyle.Normal, TestAdLayout.Accent);

        CloseButton = TestAdLayout.LabelledButton(root, CloseButtonName, "Close", new Vector2(1f, 1f), new Vector2(-150f, -110f), new Vector2(220f, 110f),
            TestAdLayout.CloseFill, TestAdLayout.CloseInk, Close);
    }
}
