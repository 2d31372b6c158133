using System.Numerics;
using System.Text;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Torvane.MXSDK;

/// <summary>
/// What the testers' overlay draws: a panel with a button per action of its <see cref="TesterGUI"/>, the outcome of the
/// last action and the recent ad events, newest first. It has a canvas of its own over the game, its screens and the
/// banner, and under full-screen ads, so an ad shown from the panel appears above it. The bottom strip stays free for
/// the banner. While hidden the canvas is inactive: it draws nothing, costs nothing per frame and takes no pointer.
/// </summary>
public sealed class TesterOverlayView : MonoBehaviour
{
    /// <summary>Name of the overlay's canvas object.</summary>
    public const string CanvasName = "TesterOverlay";
    /// <summary>Name of the overlay's panel object.</summary>
    public const string PanelName = "TesterPanel";

    /// <summary>Over the game's canvases and the banner (10000), under full-screen ads (20000) and dialogs.</summary>
    public const int SortingOrder = 15000;

    /// <summary>Canvas units left free at the bottom for the banner.</summary>
    public const float BannerStrip = 190f;

    private const float Margin = 24f;
    private const float TitleHeight = 100f;
    private const float ButtonHeight = 92f;
    private const float ButtonGap = 14f;
    private const float LineHeight = 56f;
    private const int EventFontSize = 28;
    private const int Columns = 2;

    private readonly List<(Button Button, Image Fill, Text Label)> buttons = new();
    private TesterGUI? gui;
    private RectTransform? panel;
    private RectTransform? actionsArea;
    private RectTransform? statusRow;
    private Text? status;
    private RectTransform? eventsHeader;
    private RectTransform? eventsBox;
    private Text? events;
    private int shownEventCount = -1;
    private string? shownLastEvent;

    /// <summary>The component that opened the view.</summary>
    public TesterGUI? Owner => gui;

    /// <summary>Shown right now.</summary>
    public bool IsShown => !IsDestroyed && gameObject.activeSelf;

    /// <summary>The text of the last action's outcome.</summary>
    public string StatusText => status?.text ?? string.Empty;

    /// <summary>The recent-events list as drawn.</summary>
    public string EventsText => events?.text ?? string.Empty;

    /// <summary>The buttons of the actions, in the order of <see cref="TesterGUI.Actions"/>.</summary>
    public IReadOnlyList<Button> ActionButtons => buttons.Select(b => b.Button).ToList();

    /// <summary>Builds the overlay of <paramref name="owner"/>, hidden. The canvas outlives scene loads; its owner destroys it.</summary>
    public static TesterOverlayView Create(TesterGUI owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var canvas = Canvas.Create(CanvasName, SortingOrder, modal: false);
        DontDestroyOnLoad(canvas.gameObject);
        var view = canvas.gameObject.AddComponent<TesterOverlayView>();
        view.gui = owner;
        view.Build(canvas.transform);
        canvas.gameObject.SetActive(false);
        return view;
    }

    /// <summary>Puts the overlay on screen.</summary>
    public void Show()
    {
        if (IsDestroyed) return;
        gameObject.SetActive(true);
        RefreshActions();
        RefreshEvents(force: true);
    }

    /// <summary>Takes the overlay off the screen.</summary>
    public void Hide()
    {
        if (!IsDestroyed && gameObject.activeSelf) gameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update() => RefreshEvents(force: false);

    private void Build(Transform root)
    {
        panel = TesterOverlayLayout.Area(root, PanelName, Vector2.Zero, Vector2.One, new Vector2(Margin, BannerStrip), new Vector2(-Margin, -Margin));
        TesterOverlayLayout.Panel(panel, TesterOverlayLayout.PanelFill, 28f);

        var title = TesterOverlayLayout.Area(panel, "Title", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -TitleHeight), Vector2.Zero);
        TesterOverlayLayout.Label(title, "Name", "MXSDK tester", 46, FontStyle.Bold, TesterOverlayLayout.Accent, TextAnchor.MiddleLeft, 32f);
        TesterOverlayLayout.Label(title, "Version", MXSDKVersion.Version, 28, FontStyle.Normal, TesterOverlayLayout.Dim, TextAnchor.MiddleRight, 32f);

        actionsArea = TesterOverlayLayout.Area(panel, "Actions", new Vector2(0f, 1f), Vector2.One, new Vector2(0f, -TitleHeight), new Vector2(0f, -TitleHeight));

        statusRow = TesterOverlayLayout.Area(panel, "Status", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero);
        status = TesterOverlayLayout.Label(statusRow, "Text", "Tap an action.", 30, FontStyle.Italic, TesterOverlayLayout.Ink, TextAnchor.MiddleLeft,
            32f);
        status.wrap = false;
        status.bestFit = true;

        eventsHeader = TesterOverlayLayout.Area(panel, "EventsHeader", new Vector2(0f, 1f), Vector2.One, Vector2.Zero, Vector2.Zero);
        TesterOverlayLayout.Label(eventsHeader, "Text", "Recent ad events", 34, FontStyle.Bold, TesterOverlayLayout.Accent, TextAnchor.MiddleLeft, 32f);

        eventsBox = TesterOverlayLayout.Area(panel, "Events", Vector2.Zero, Vector2.One, new Vector2(Margin, Margin), new Vector2(-Margin, 0f));
        TesterOverlayLayout.Panel(eventsBox, TesterOverlayLayout.ListFill, 14f).raycastTarget = false;
        events = TesterOverlayLayout.Label(eventsBox, "Text", string.Empty, EventFontSize, FontStyle.Normal, TesterOverlayLayout.Ink,
            TextAnchor.UpperLeft, 20f);
        events.wrap = false;
        ((RectTransform)events.transform).offsetMax = new Vector2(-20f, -16f);
    }

    /// <summary>Labels the buttons from the owner's actions, building them anew when their number changed.</summary>
    private void RefreshActions()
    {
        if (gui is null || actionsArea is null) return;
        var actions = gui.Actions;
        if (actions.Count != buttons.Count) BuildButtons(actions);
        for (int i = 0; i < actions.Count; i++)
        {
            var (_, fill, label) = buttons[i];
            label.text = actions[i].Label;
            fill.color = FillFor(actions[i].Label);
        }
    }

    private void BuildButtons(IReadOnlyList<(string Label, Action Action)> actions)
    {
        foreach (var (button, _, _) in buttons) DestroyImmediate(button.gameObject);
        buttons.Clear();
        var area = actionsArea!;
        float width = area.rect.width;
        float buttonWidth = (width - Margin * (Columns + 1)) / Columns;
        for (int i = 0; i < actions.Count; i++)
        {
            int index = i;
            var topLeft = new Vector2(Margin + (i % Columns) * (buttonWidth + Margin), (i / Columns) * (ButtonHeight + ButtonGap));
            var rt = TesterOverlayLayout.Box(area, "Action" + i, topLeft, new Vector2(buttonWidth, ButtonHeight));
            buttons.Add(TesterOverlayLayout.LabelledButton(rt, actions[i].Label, TesterOverlayLayout.ButtonFill, 34, () => Run(index)));
        }

        // The status line, the events header and the list follow the buttons.
        int rows = (actions.Count + Columns - 1) / Columns;
        float top = TitleHeight + rows * (ButtonHeight + ButtonGap);
        Place(statusRow, top, LineHeight);
        Place(eventsHeader, top + LineHeight, LineHeight);
        if (eventsBox is not null) eventsBox.offsetMax = new Vector2(-Margin, -(top + 2 * LineHeight));
        RefreshEvents(force: true);
    }

    private static void Place(RectTransform? rt, float top, float height)
    {
        if (rt is null) return;
        rt.offsetMin = new Vector2(0f, -(top + height));
        rt.offsetMax = new Vector2(0f, -top);
    }

    private static Color FillFor(string label)
    {
        if (label == "Close") return TesterOverlayLayout.CloseFill;
        if (label.EndsWith(TesterGUI.SwitchOn, StringComparison.Ordinal)) return TesterOverlayLayout.ToggleOnFill;
        if (label.EndsWith(TesterGUI.SwitchOff, StringComparison.Ordinal)) return TesterOverlayLayout.ToggleOffFill;
        return TesterOverlayLayout.ButtonFill;
    }

    /// <summary>Runs the action at <paramref name="index"/> and shows how it went.</summary>
    private void Run(int index)
    {
        if (gui is null) return;
        var actions = gui.Actions;
        if (index >= actions.Count) return;
        var (label, action) = actions[index];
        try
        {
            action();
            // A switch reports the state it was put in.
            var after = gui.Actions;
            SetStatus("Done: " + (after.Count == actions.Count ? after[index].Label : label));
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            SetStatus("Failed: " + label + " (" + e.Message + ")");
        }
        if (IsShown) RefreshActions();
    }

    private void SetStatus(string text)
    {
        Debug.Log("TesterGUI: " + text);
        if (status is not null) status.text = text;
    }

    private void RefreshEvents(bool force)
    {
        if (gui is null || events is null || eventsBox is null) return;
        var recent = gui.RecentEvents;
        string? last = recent.Count > 0 ? recent[^1] : null;
        if (!force && recent.Count == shownEventCount && ReferenceEquals(last, shownLastEvent)) return;
        shownEventCount = recent.Count;
        shownLastEvent = last;
        if (recent.Count == 0)
        {
            events.text = "No ad events yet.";
            events.color = TesterOverlayLayout.Dim;
            return;
        }
        // The lines that fit the box, newest first.
        int fit = Math.Max(1, (int)((eventsBox.rect.height - 32f) / (EventFontSize * 1.25f)));
        var text = new StringBuilder();
        for (int i = recent.Count - 1, n = 0; i >= 0 && n < fit; i--, n++)
        {
            if (n > 0) text.Append('\n');
            text.Append(recent[i]);
        }
        events.text = text.ToString();
        events.color = TesterOverlayLayout.Ink;
    }
}
