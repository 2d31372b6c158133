/*
 * Shows a modal full-screen ad and counts its duration down in real time, reporting the outcome
 * through events. Open replaces any ad still on screen, builds the interface and publishes the new
 * ad as Current. Update then runs the countdown and raises Completed at zero, but leaves the ad
 * open until Close is called. The completed and closed flags make each of those two events fire at
 * most once per ad, and Close passes completed on to its subscribers.
 */
using System.Globalization;
using System.Numerics;
using Tidrel.Desktop.Ui;
using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Ads;

/// <summary>
/// The test network's rewarded video: a full-screen "test ad" with a visible countdown of real time. Watched to the
/// end it reports <see cref="Completed"/> (the reward is due); the close button closes it at any time, and a close
/// before the end forfeits the reward.
/// </summary>
public sealed class TestRewardedAd : MonoBehaviour
{
    public const string CanvasName = "TestRewardedAd";
    public const string CloseButtonName = "TestAdCloseButton";
    public const string ClickAreaName = "TestAdClickArea";
    public const string CountdownName = "TestAdCountdown";

    public const int SortingOrder = TestInterstitialAd.SortingOrder;

    private float remaining;
    private bool completed;
    private bool closed;
    private Text? countdown;

    public event Action? Clicked;

    /// <summary>The video was watched to the end.</summary>
    public event Action? Completed;

    /// <summary>The video was closed; the argument tells whether it had been watched to the end.</summary>
    public event Action<bool>? Closed;

    public static TestRewardedAd? Current { get; private set; }

    /// <summary>The close button in the corner.</summary>
    public Button? CloseButton { get; private set; }

    public bool IsCompleted => completed;

    /// <summary>Seconds of video left.</summary>
    public float Remaining => remaining;

    public static TestRewardedAd Open(string networkName, string adUnitId, float seconds)
    {
        // The old ad's Closed event runs inside this call, before the new canvas exists.
        Current?.Close();
        var canvas = OverlayLayout.CreateCanvas(CanvasName, SortingOrder, modal: true);
        var ad = canvas.gameObject.AddComponent<TestRewardedAd>();
        // Set before Build, which already prints the countdown. A negative duration becomes 0, so
        // the first Update completes the ad.
        ad.remaining = Math.Max(0f, seconds);
        ad.Build(canvas.transform, networkName, adUnitId);
        Current = ad;
        return ad;
    }

    protected override void Update()
    {
        // A completed ad stays on screen, so without this check Completed would be raised again
        // every frame.
        if (completed || closed) return;
        remaining -= Time.unscaledDeltaTime;
        if (remaining <= 0f)
        {
            // Drops the overshoot of the last frame: 0.01 s left minus a 0.016 s frame is stored
            // as 0, not -0.006. The completed flag is set before the label is redrawn, which
            // depends on it, and before the event, so a handler that calls Close gets Closed with
            // true.
            remaining = 0f;
            completed = true;
            UpdateCountdown();
            Completed?.Invoke();
            return;
        }
        UpdateCountdown();
    }

    public void Close()
    {
        if (closed) return;
        // Set first, so a Closed handler that calls Close again returns at once. Current is also
        // cleared before the event, so handlers no longer find this ad there.
        closed = true;
        if (Current == this) Current = null;
        Destroy(gameObject);
        Closed?.Invoke(completed);
    }

    public void Click()
    {
        if (!closed) Clicked?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Covers removal without Close; the comparison keeps an old ad from clearing a newer one's
        // entry.
        if (Current == this) Current = null;
    }

    private void UpdateCountdown()
    {
        if (countdown is null) return;
        // Rounds up, so 4.2 s left reads "5 s" and 0.3 s reads "1 s".
        countdown.text = completed
            ? "Reward earned"
            : "Reward in " + Math.Ceiling(remaining).ToString(CultureInfo.InvariantCulture) + " s";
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
        OverlayLayout.Label(card.transform, "Network", networkName + " rewarded video", new Vector2(0.5f), new Vector2(0f, 120f),
            new Vector2(800f, 120f), 48, FontStyle.Normal, TestAdLayout.Ink);
        OverlayLayout.Label(card.transform, "AdUnit", adUnitId, new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(800f, 90f), 34,
            FontStyle.Italic, TestAdLayout.Ink);
        countdown = OverlayLayout.Label(card.transform, CountdownName, string.Empty, new Vector2(0.5f, 0f), new Vector2(0f, 220f),
            new Vector2(800f, 140f), 72, FontStyle.Bold, TestAdLayout.Accent);
        OverlayLayout.Label(card.transform, "Hint", "Watch to the end to earn the reward", new Vector2(0.5f, 0f), new Vector2(0f, 90f),
            new Vector2(800f, 80f), 34, FontStyle.Normal, TestAdLayout.Ink);
        // Fills the empty label now, so the full duration shows before the first Update.
        UpdateCountdown();

        CloseButton = TestAdLayout.LabelledButton(root, CloseButtonName, "Close", new Vector2(1f, 1f), new Vector2(-150f, -110f), new Vector2(220f, 110f),
            TestAdLayout.CloseFill, TestAdLayout.CloseInk, Close);
    }
}
