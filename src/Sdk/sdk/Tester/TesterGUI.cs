using System.Globalization;
using Tidrel.Engine;
using Torvane.MXSDK.Platform;

namespace Torvane.MXSDK;

/// <summary>
/// The testers' debug overlay, created when remote configuration turns "TESTER_GUI_ON" on. Tapping the screen corners
/// in <see cref="UnlockSequence"/> opens it; it offers ad, analytics, crash-reporting and remote-configuration actions
/// (and the failure switches of a test ad network, when one is installed) and keeps the facade's recent ad events for
/// display. <see cref="TesterOverlayView"/> draws it while it is open.
/// </summary>
public sealed class TesterGUI : MonoBehaviour
{
    /// <summary>A corner of the screen, for the opening tap sequence.</summary>
    public enum Corner
    {
        /// <summary>The top-left corner.</summary>
        TopLeft,
        /// <summary>The top-right corner.</summary>
        TopRight,
        /// <summary>The bottom-right corner.</summary>
        BottomRight,
        /// <summary>The bottom-left corner.</summary>
        BottomLeft,
    }

    /// <summary>How many recent events are kept.</summary>
    public const int MaxEvents = 20;

    /// <summary>Share of the screen's width and height that counts as a corner.</summary>
    public const float CornerSize = 0.15f;

    private readonly List<string> recentEvents = new();
    private readonly List<(string Name, Action Handler)> subscriptions = new();
    private int sequenceIndex;
    private TesterOverlayView? view;

    /// <summary>The corner taps that open the overlay, in order.</summary>
    public IReadOnlyList<Corner> UnlockSequence { get; set; } =
        new[] { Corner.TopLeft, Corner.TopRight, Corner.BottomRight, Corner.BottomLeft, Corner.TopLeft };

    /// <summary>True while the overlay is on screen.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The last SDK events, newest last, as the overlay lists them.</summary>
    public IReadOnlyList<string> RecentEvents => recentEvents;

    /// <summary>The overlay's view while it exists (built when the overlay first opens).</summary>
    public TesterOverlayView? View => view is { IsDestroyed: false } ? view : null;

    /// <summary>Label endings of a failure switch that is on or off.</summary>
    public const string SwitchOn = ": ON", SwitchOff = ": off";

    /// <summary>The actions the overlay offers, by label (a switch's label shows its state).</summary>
    public IReadOnlyList<(string Label, Action Action)> Actions
    {
        get
        {
            var actions = new List<(string, Action)>
            {
                ("Show interstitial", () => MXSDK.ShowInterstitial("Tester")),
                ("Show rewarded", () => MXSDK.ShowRewarded("Tester")),
                ("Show banner", MXSDK.ShowBanner),
                ("Hide banner", MXSDK.HideBanner),
            };
            if (AdsPlatform.TestSwitches is { } switches)
            {
                actions.Add(("Ad load failures" + State(switches.FailLoads), () => switches.FailLoads = !switches.FailLoads));
                actions.Add(("Ad display failures" + State(switches.FailDisplays), () => switches.FailDisplays = !switches.FailDisplays));
            }
            actions.Add(("Send test event", () => MXSDK.SendEvent("tester_test_event")));
            actions.Add(("Set test crash keys", SetTestCrashKeys));
            actions.Add(("Fetch remote config", FirebaseRemoteConfig.FetchFirebaseRemoteConfig));
            actions.Add(("Test crash", TestCrash));
            actions.Add(("Mediation debugger", OpenMediationDebugger));
            actions.Add(("Close", Close));
            return actions;
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Subscribe("InterstitialDisplay", h => MXSDK.InterstitialDisplayEvent += h, h => MXSDK.InterstitialDisplayEvent -= h);
        Subscribe("InterstitialClose", h => MXSDK.InterstitialCloseEvent += h, h => MXSDK.InterstitialCloseEvent -= h);
        Subscribe("InterstitialClick", h => MXSDK.InterstitialClickEvent += h, h => MXSDK.InterstitialClickEvent -= h);
        Subscribe("InterstitialFail", h => MXSDK.InterstitialFailEvent += h, h => MXSDK.InterstitialFailEvent -= h);
        Subscribe("VideoDisplay", h => MXSDK.VideoDisplayEvent += h, h => MXSDK.VideoDisplayEvent -= h);
        Subscribe("VideoSuccess", h => MXSDK.VideoSuccessEvent += h, h => MXSDK.VideoSuccessEvent -= h);
        Subscribe("VideoCancel", h => MXSDK.VideoCancelEvent += h, h => MXSDK.VideoCancelEvent -= h);
        Subscribe("VideoFail", h => MXSDK.VideoFailEvent += h, h => MXSDK.VideoFailEvent -= h);
        Subscribe("VideoClick", h => MXSDK.VideoClickEvent += h, h => MXSDK.VideoClickEvent -= h);
        Subscribe("BannerDisplay", h => MXSDK.BannerDisplayEvent += h, h => MXSDK.BannerDisplayEvent -= h);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (var (_, unsubscribe) in subscriptions) unsubscribe();
        subscriptions.Clear();
        if (View is { } v) Destroy(v.gameObject);
        view = null;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var corner = CornerAt(Input.mousePosition.X, Input.mousePosition.Y, Screen.width, Screen.height);
        if (corner is { } c) RegisterCornerTap(c);
    }

    /// <summary>The corner under a screen position (origin at the bottom left), or null.</summary>
    public static Corner? CornerAt(float x, float y, int width, int height)
    {
        bool left = x <= width * CornerSize, right = x >= width * (1f - CornerSize);
        bool bottom = y <= height * CornerSize, top = y >= height * (1f - CornerSize);
        if (top && left) return Corner.TopLeft;
        if (top && right) return Corner.TopRight;
        if (bottom && right) return Corner.BottomRight;
        if (bottom && left) return Corner.BottomLeft;
        return null;
    }

    /// <summary>Advances the unlock sequence; a wrong corner starts it again.</summary>
    public void RegisterCornerTap(Corner corner)
    {
        if (IsOpen || UnlockSequence.Count == 0) return;
        if (UnlockSequence[sequenceIndex] == corner) sequenceIndex++;
        else sequenceIndex = UnlockSequence[0] == corner ? 1 : 0;
        if (sequenceIndex < UnlockSequence.Count) return;
        sequenceIndex = 0;
        IsOpen = true;
        Debug.Log("TesterGUI: opened");
        (View ?? (view = TesterOverlayView.Create(this))).Show();
    }

    /// <summary>Closes the overlay.</summary>
    public void Close()
    {
        IsOpen = false;
        sequenceIndex = 0;
        View?.Hide();
    }

    private static string State(bool on) => on ? SwitchOn : SwitchOff;

    private static void SetTestCrashKeys()
    {
        MXSDK.CrashlyticsSetCustomKey("tester_key_text", "tester");
        MXSDK.CrashlyticsSetCustomKey("tester_key_int", 1);
        MXSDK.CrashlyticsSetCustomKey("tester_key_float", 1.5f);
        MXSDK.CrashlyticsSetCustomKey("tester_key_bool", true);
        MXSDK.CrashlyticsSetUserId("tester");
    }

    private static void TestCrash()
        => MXSDK.CrashlyticsLogException(new InvalidOperationException("Test crash requested from the tester overlay."));

    private static void OpenMediationDebugger()
    {
        var provider = MXSDK.Instance?.AdsProvider;
        var open = provider?.GetType().GetMethod("ShowMediationDebugger", Type.EmptyTypes);
        if (open is null)
        {
            Debug.Log("TesterGUI: the ads provider has no mediation debugger.");
            return;
        }
        open.Invoke(provider, null);
    }

    private void Subscribe(string name, Action<Action> subscribe, Action<Action> unsubscribe)
    {
        void Handler() => Record(name);
        Action handler = Handler;
        subscribe(handler);
        subscriptions.Add((name, () => unsubscribe(handler)));
    }

    private void Record(string name)
    {
        recentEvents.Add(Time.realtimeSinceStartup.ToString("0.0", CultureInfo.InvariantCulture) + " s " + name);
        if (recentEvents.Count > MaxEvents) recentEvents.RemoveAt(0);
    }
}
