using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// The promo banner: the ad's 320 × 50 content scaled to the width of the screen at its bottom; a press on it is a
/// click. It can be hidden and shown again; "shown" is reported each time its content is on screen.
/// </summary>
public sealed class PromoBannerView : MonoBehaviour
{
    public const string CanvasName = "CrossPromoBanner";
    public const string BannerButtonName = "PromoBannerButton";

    /// <summary>Over the game's screens, under full-screen ads.</summary>
    public const int SortingOrder = 10500;

    /// <summary>The banner size of the library, in density-independent pixels.</summary>
    public static readonly Vector2 BannerSize = new(320f, 50f);

    private static readonly Vector2 StripSize = BannerSize * (Canvas.DefaultReferenceResolution.X / BannerSize.X);

    private PromoAdReporter reporter = null!;
    private string contentPath = string.Empty;
    private string? pageError;
    private PromoMedia? media;
    private bool loading;
    private bool unloaded;
    private bool reportWhenReady;

    public string Identifier => reporter.Identifier;

    public bool IsVisible => !IsDestroyed && gameObject.activeSelf;

    /// <summary>True once the content is on screen.</summary>
    public bool IsShown => media?.IsReady ?? false;

    public PromoMedia? Media => media;

    /// <summary>Creates the banner view and loads its content on the next frame. Main thread only.</summary>
    public static PromoBannerView Create(PromoAdReporter reporter, string hostPagePath, string contentPath, DesktopWebViewAdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        ArgumentNullException.ThrowIfNull(settings);
        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: false);
        var view = canvas.gameObject.AddComponent<PromoBannerView>();
        view.reporter = reporter;
        view.contentPath = contentPath ?? string.Empty;
        if (PromoHostPage.Read(hostPagePath, settings.MaximumHostPageBytes, out var error) is null) view.pageError = error;
        view.Build(canvas.transform);
        view.reportWhenReady = true;
        return view;
    }

    /// <summary>Shows the banner again after <see cref="Hide"/>; reports "shown" once its content is on screen.</summary>
    public void ShowAgain()
    {
        if (unloaded) return;
        if (!gameObject.activeSelf) gameObject.SetActive(true);
        if (media is { IsReady: true }) reporter.Shown();
        else reportWhenReady = true;
    }

    public void Hide()
    {
        if (!unloaded && gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <summary>A press on the banner.</summary>
    public void Click()
    {
        if (!unloaded && IsShown && gameObject.activeSelf) reporter.Clicked();
    }

    /// <summary>Removes the view and reports it unloaded, or overridden by another banner.</summary>
    public void Remove(bool overridden)
    {
        if (unloaded) return;
        unloaded = true;
        Destroy(gameObject);
        if (overridden) reporter.Overridden();
        else reporter.Unloaded();
    }

    protected override void Start()
    {
        if (unloaded || loading) return;
        loading = true;
        if (pageError is not null)
        {
            Debug.LogWarning("[CP] The promo banner cannot be shown: " + pageError);
            Failed();
            return;
        }
        media!.Ready += OnReady;
        media.Failed += _ => Failed();
        media.Load(contentPath, StripSize);
    }

    private void OnReady()
    {
        if (unloaded || !reportWhenReady || !gameObject.activeSelf) return;
        reportWhenReady = false;
        reporter.Shown();
    }

    private void Failed()
    {
        if (unloaded) return;
        unloaded = true;
        Destroy(gameObject);
        reporter.FailedToShow();
    }

    private void Build(Transform root)
    {
        var strip = OverlayLayout.Element(root, BannerButtonName, new Vector2(0.5f, 0f), new Vector2(0f, StripSize.Y * 0.5f), StripSize);
        var background = OverlayLayout.Panel(strip, PromoLayout.BannerFill);
        var button = strip.AddComponent<Button>();
        button.targetGraphic = background;
        button.onClick.AddListener(Click);
        var mediaObject = OverlayLayout.Element(strip.transform, PromoFullScreenAd.MediaName, new Vector2(0.5f), Vector2.Zero, StripSize);
        media = mediaObject.AddComponent<PromoMedia>();
    }
}
