using System.Globalization;
using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.CrossPromo;

/// <summary>
/// A full-screen promo ad (interstitial or rewarded video) over the game: the ad's content (the promo video playing,
/// or its image), the promoted app's name and tag line from the host page, and an install button; the close button
/// appears after a short delay. A rewarded ad earns its reward once its video has played to the end (an image: once
/// it has been on screen long enough). Everything is reported through the ad's <see cref="PromoAdReporter"/>.
/// </summary>
public sealed class PromoFullScreenAd : MonoBehaviour
{
    public const string CanvasName = "CrossPromoFullScreenAd";
    public const string MediaName = "PromoMedia";
    public const string AppNameName = "PromoAppName";
    public const string TaglineName = "PromoTagline";
    public const string InstallButtonName = "PromoInstallButton";
    public const string CloseButtonName = "PromoCloseButton";
    public const string RewardStatusName = "PromoRewardStatus";

    /// <summary>Over the game, its banners and the other full-screen ads.</summary>
    public const int SortingOrder = 20500;

    private static readonly Vector2 MediaBox = new(960f, 1180f);

    private PromoAdReporter reporter = null!;
    private DesktopWebViewAdsSettings settings = new();
    private string contentPath = string.Empty;
    private PromoHostPage page = new(string.Empty, string.Empty, null);
    private string? pageError;
    private PromoMedia? media;
    private GameObject? closeButton;
    private Text? rewardStatus;
    private float openFor;
    private bool shown;
    private bool closed;
    private bool rewardEarned;

    /// <summary>The full-screen ad on screen, or null.</summary>
    public static PromoFullScreenAd? Current { get; private set; }

    public PromoAdKind Kind => reporter.Kind;

    public string Identifier => reporter.Identifier;

    public PromoHostPage Page => page;

    /// <summary>True once the content is on screen and "shown" was reported.</summary>
    public bool IsShown => shown;

    public bool IsCloseButtonVisible => closeButton is not null && closeButton.activeSelf;

    /// <summary>The close button (shown once the ad can be closed).</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>For a rewarded ad: whether it has been watched to the end.</summary>
    public bool RewardEarned => rewardEarned;

    public PromoMedia? Media => media;

    /// <summary>
    /// Puts a new full-screen ad on screen (closing the one already open) and starts loading its content on the next
    /// frame. Main thread only.
    /// </summary>
    public static PromoFullScreenAd Open(PromoAdReporter reporter, string hostPagePath, string contentPath, DesktopWebViewAdsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(reporter);
        ArgumentNullException.ThrowIfNull(settings);
        if (reporter.Kind == PromoAdKind.Banner) throw new ArgumentException("A banner is not a full-screen ad.", nameof(reporter));
        Current?.Close();

        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: true);
        var ad = canvas.gameObject.AddComponent<PromoFullScreenAd>();
        ad.reporter = reporter;
        ad.settings = settings;
        ad.contentPath = contentPath ?? string.Empty;
        var hostPage = PromoHostPage.Read(hostPagePath, settings.MaximumHostPageBytes, out var pageError);
        ad.page = hostPage ?? ad.page;
        ad.pageError = hostPage is null ? pageError ?? "the host page cannot be read" : null;
        ad.Build(canvas.transform);
        Current = ad;
        return ad;
    }

    /// <summary>The install button: reports a click; the ad stays open.</summary>
    public void Install()
    {
        if (closed || !shown) return;
        reporter.Clicked();
    }

    /// <summary>
    /// The close button (or a newer ad taking the screen): removes the ad and reports it hidden, also when its content
    /// never reached the screen, so that whoever showed it stops waiting for it.
    /// </summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        if (Current == this) Current = null;
        Destroy(gameObject);
        reporter.Hidden(rewardEarned);
    }

    protected override void Start()
    {
        if (closed) return;
        if (pageError is not null)
        {
            Debug.LogWarning("[CP] The promo ad cannot be shown: " + pageError);
            FailNow(pageError);
            return;
        }
        media!.Ready += OnMediaReady;
        media.Failed += OnMediaFailed;
        media.PlayedToEnd += OnPlayedToEnd;
        media.Load(contentPath, MediaBox);
    }

    protected override void Update()
    {
        if (closed || !shown) return;
        openFor += Time.unscaledDeltaTime;
        if (closeButton is not null && !closeButton.activeSelf && openFor >= settings.CloseButtonDelay) closeButton.SetActive(true);
        if (Kind == PromoAdKind.Rewarded && !rewardEarned && media?.Kind == PromoContentKind.Image && openFor >= settings.ImageRewardDuration)
        {
            rewardEarned = true;
        }
        UpdateRewardStatus();
    }

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
        if (!closed)
        {
            // Removed some other way (shutdown): the game still hears that the ad is gone.
            closed = true;
            reporter.Hidden(rewardEarned);
        }
    }

    private void OnMediaReady()
    {
        if (closed || shown) return;
        shown = true;
        reporter.Shown();
        UpdateRewardStatus();
    }

    private void OnMediaFailed(string reason) => FailNow(reason);

    private void OnPlayedToEnd()
    {
        if (Kind == PromoAdKind.Rewarded) rewardEarned = true;
    }

    private void FailNow(string reason)
    {
        if (closed) return;
        closed = true;
        if (Current == this) Current = null;
        Destroy(gameObject);
        reporter.FailedToShow();
    }

    private void UpdateRewardStatus()
    {
        if (rewardStatus is null) return;
        if (rewardEarned)
        {
            rewardStatus.text = "Reward earned";
            return;
        }
        if (media?.Kind == PromoContentKind.Image)
        {
            var left = Math.Max(0f, settings.ImageRewardDuration - openFor);
            rewardStatus.text = "Reward in " + Math.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s";
        }
        else
        {
            rewardStatus.text = "Watch to the end for the reward";
        }
    }

    private void Build(Transform root)
    {
        var backdrop = OverlayLayout.Stretched(root, "Backdrop");
        OverlayLayout.Panel(backdrop, PromoLayout.Backdrop);

        var mediaObject = OverlayLayout.Element(root, MediaName, new Vector2(0.5f), new Vector2(0f, 200f), MediaBox);
        media = mediaObject.AddComponent<PromoMedia>();

        OverlayLayout.Label(root, AppNameName, page.AppName, new Vector2(0.5f, 0f), new Vector2(0f, 500f), new Vector2(960f, 110f), 66,
            FontStyle.Bold, PromoLayout.Ink);
        OverlayLayout.Label(root, TaglineName, page.Tagline, new Vector2(0.5f, 0f), new Vector2(0f, 410f), new Vector2(960f, 70f), 40,
            FontStyle.Normal, PromoLayout.SoftInk);
        PromoLayout.LabelledButton(root, InstallButtonName, "Install", new Vector2(0.5f, 0f), new Vector2(0f, 240f), new Vector2(640f, 150f),
            page.InstallColor ?? PromoLayout.DefaultInstall, 56, Install);

        CloseButton = PromoLayout.LabelledButton(root, CloseButtonName, "Close", new Vector2(1f, 1f), new Vector2(-140f, -100f),
            new Vector2(220f, 110f), PromoLayout.CloseFill, 40, Close);
        closeButton = CloseButton.gameObject;
        closeButton.SetActive(false);

        if (reporter.Kind == PromoAdKind.Rewarded)
        {
            rewardStatus = OverlayLayout.Label(root, RewardStatusName, string.Empty, new Vector2(0f, 1f), new Vector2(330f, -100f),
                new Vector2(580f, 90f), 38, FontStyle.Bold, PromoLayout.Ink);
        }
    }
}
