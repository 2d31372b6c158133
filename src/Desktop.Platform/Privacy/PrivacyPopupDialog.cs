using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using EngineApplication = Tidrel.Engine.Application;

namespace Tidrel.Desktop.Privacy;

/// <summary>
/// The privacy dialog drawn over the scene: title, text, the terms-of-service and privacy-policy link buttons (they
/// open the addresses with the operating system and keep the dialog open) and the acknowledge button. Acknowledging
/// closes the dialog, resumes the game when it was paused and sends "NativePopupClosed" to "core_default_pp_tos_view".
/// </summary>
public sealed class PrivacyPopupDialog : MonoBehaviour
{
    public const string CanvasName = "PrivacyPopup";
    public const string ReceiverName = "core_default_pp_tos_view";
    public const string ClosedMessage = "NativePopupClosed";
    public const string AcknowledgeButtonName = "AcknowledgeButton";
    public const string TermsOfServiceButtonName = "TermsOfServiceButton";
    public const string PrivacyPolicyButtonName = "PrivacyPolicyButton";
    public const string CancelMessageName = "CancelMessage";

    /// <summary>Drawn over every other canvas of the game.</summary>
    public const int SortingOrder = 30000;

    private static readonly Color Backdrop = new(0f, 0f, 0f, 0.65f);
    private static readonly Color Panel = new(0.98f, 0.97f, 0.95f);
    private static readonly Color Ink = new(0.13f, 0.13f, 0.16f);
    private static readonly Color Link = new(0.12f, 0.38f, 0.78f);
    private static readonly Color LinkFill = new(0.89f, 0.93f, 0.99f);
    private static readonly Color Accept = new(0.16f, 0.62f, 0.33f);
    private static readonly Color Warning = new(0.78f, 0.18f, 0.16f);
    private static readonly Vector2 Top = new(0.5f, 1f);

    private PrivacyPopupContent content = new("", "", "", "", "", "", "", "");
    private bool pausedGame;
    private float timeScaleBefore = 1f;
    private GameObject? cancelMessage;

    /// <summary>The dialog on screen, or null.</summary>
    public static PrivacyPopupDialog? Current { get; private set; }

    public PrivacyPopupContent Content => content;

    /// <summary>The button that accepts the policy and closes the dialog.</summary>
    public Button? AcknowledgeButton { get; private set; }

    /// <summary>Whether this dialog stopped game time.</summary>
    public bool PausedGame => pausedGame;

    /// <summary>Shows the dialog (replacing one already open). Main thread only.</summary>
    public static PrivacyPopupDialog Open(PrivacyPopupContent content, bool pauseGame)
    {
        ArgumentNullException.ThrowIfNull(content);
        var previous = Current;
        var restoreTimeScale = previous is not null && previous.pausedGame ? previous.timeScaleBefore : Time.timeScale;
        if (previous is not null)
        {
            previous.pausedGame = false;
            DestroyImmediate(previous.gameObject);
        }

        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: true);
        var dialog = canvas.gameObject.AddComponent<PrivacyPopupDialog>();
        dialog.content = content;
        dialog.Build(canvas.transform);
        if (pauseGame)
        {
            dialog.timeScaleBefore = restoreTimeScale;
            dialog.pausedGame = true;
            Time.timeScale = 0f;
        }
        else if (previous is not null)
        {
            Time.timeScale = restoreTimeScale;
        }
        Current = dialog;
        return dialog;
    }

    /// <summary>The acknowledge button's action.</summary>
    public void Acknowledge()
    {
        if (IsDestroyed) return;
        Close();
        NativeMessages.Send(ReceiverName, ClosedMessage, string.Empty);
    }

    /// <summary>Opens an address with the operating system; the dialog stays open.</summary>
    public void OpenLink(string url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            Debug.LogWarning("[privacy] The popup has no address for this link.");
            return;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || address.Scheme is not ("https" or "http"))
        {
            // Only web addresses leave the game: a configured text never starts a program or opens a local file.
            Debug.LogWarning($"[privacy] '{url}' is not a web address; it is not opened.");
            return;
        }
        EngineApplication.OpenURL(address.AbsoluteUri);
    }

    /// <summary>A press beside the dialog: shows the reminder that the policy must be accepted.</summary>
    public void ShowCancelMessage()
    {
        if (cancelMessage is not null && content.CancelMessage.Length > 0) cancelMessage.SetActive(true);
    }

    public bool IsCancelMessageShown => cancelMessage is not null && cancelMessage.activeSelf;

    private void Close()
    {
        ResumeGame();
        if (Current == this) Current = null;
        DestroyImmediate(gameObject);
    }

    protected override void OnDestroy()
    {
        // Removed some other way (shutdown, a new popup): never leave the game paused.
        ResumeGame();
        if (Current == this) Current = null;
    }

    private void ResumeGame()
    {
        if (!pausedGame) return;
        pausedGame = false;
        if (EngineRuntime.IsRunning) Time.timeScale = timeScaleBefore;
    }

    private void Build(Transform root)
    {
        var backdrop = OverlayLayout.Element(root, "Backdrop", new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        ((RectTransform)backdrop.transform).StretchToParent();
        OverlayLayout.Panel(backdrop, Backdrop);
        backdrop.AddComponent<PrivacyPopupBackdrop>().Pressed += ShowCancelMessage;

        var panel = OverlayLayout.Element(root, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(920f, 1160f));
        OverlayLayout.Panel(panel, Panel, 28f);

        Label(panel.transform, "Title", content.Title, new Vector2(0f, -100f), new Vector2(820f, 130f), 60, FontStyle.Bold, Ink);
        Label(panel.transform, "Description", content.Description, new Vector2(0f, -360f), new Vector2(820f, 340f), 40, FontStyle.Normal, Ink);

        LinkButton(panel.transform, TermsOfServiceButtonName, content.TermsOfServiceButton, new Vector2(-215f, -640f), content.TermsOfServiceUrl);
        LinkButton(panel.transform, PrivacyPolicyButtonName, content.PrivacyPolicyButton, new Vector2(215f, -640f), content.PrivacyPolicyUrl);

        var cancel = Label(panel.transform, CancelMessageName, content.CancelMessage, new Vector2(0f, -790f), new Vector2(820f, 100f), 34,
            FontStyle.Italic, Warning);
        cancelMessage = cancel.gameObject;
        cancelMessage.SetActive(false);

        AcknowledgeButton = OverlayLayout.LabelledButton(panel.transform, AcknowledgeButtonName, content.AcknowledgeButton, new Vector2(0.5f, 0f), new Vector2(0f, 130f),
            new Vector2(760f, 150f), Accept, Color.white, 48, Acknowledge);
    }

    private void LinkButton(Transform parent, string name, string label, Vector2 position, string url) =>
        OverlayLayout.LabelledButton(parent, name, label, Top, position, new Vector2(400f, 120f), LinkFill, Link, 36, () => OpenLink(url), 20f);

    /// <summary>A label placed from the top of its parent.</summary>
    private static Text Label(Transform parent, string name, string value, Vector2 position, Vector2 size, int fontSize, FontStyle style, Color color) =>
        OverlayLayout.Label(parent, name, value, Top, position, size, fontSize, style, color);
}
