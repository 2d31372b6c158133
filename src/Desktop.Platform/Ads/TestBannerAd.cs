using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ads;

/// <summary>The test network's banner: a strip at the bottom of the game window; a press on it is a click.</summary>
public sealed class TestBannerAd : MonoBehaviour
{
    public const string CanvasName = "TestBannerAd";
    public const string ClickAreaName = "TestBannerClickArea";

    /// <summary>Over the game's screens, under full-screen ads.</summary>
    public const int SortingOrder = 10000;

    /// <summary>Height of the strip in canvas units (the canvas is 1080 wide).</summary>
    public const float Height = 170f;

    public event Action? Clicked;

    public bool IsVisible => gameObject.activeSelf;

    /// <summary>Creates the banner, hidden.</summary>
    public static TestBannerAd Create(string networkName, string adUnitId)
    {
        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: false);
        var banner = canvas.gameObject.AddComponent<TestBannerAd>();
        banner.Build(canvas.transform, networkName, adUnitId);
        canvas.gameObject.SetActive(false);
        return banner;
    }

    public void SetVisible(bool visible)
    {
        if (!IsDestroyed && gameObject.activeSelf != visible) gameObject.SetActive(visible);
    }

    public void Click() => Clicked?.Invoke();

    public void Remove()
    {
        if (!IsDestroyed) Destroy(gameObject);
    }

    private void Build(Transform root, string networkName, string adUnitId)
    {
        var strip = OverlayLayout.Element(root, ClickAreaName, new Vector2(0.5f, 0f), new Vector2(0f, Height * 0.5f), new Vector2(1080f, Height));
        var image = OverlayLayout.Panel(strip, TestAdLayout.BannerFill);
        OverlayLayout.MakeButton(strip, image, Click);
        OverlayLayout.Label(strip.transform, "Title", "Test Ad", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(280f, 120f), 56,
            FontStyle.Bold, TestAdLayout.Accent);
        OverlayLayout.Label(strip.transform, "Network", networkName + " banner - " + adUnitId, new Vector2(0.5f), new Vector2(130f, 0f),
            new Vector2(720f, 110f), 34, FontStyle.Normal, TestAdLayout.Ink);
    }
}
