/*
 * Works the tester overlay through simulated pointer taps and checks how it opens, what its
 * buttons do and who receives the pointer. TesterOverlayDriver starts the facade with the overlay
 * enabled; Open taps the unlock corners, and TapButton finds a button by the start of its label.
 * Results are read from the overlay's status and event texts, from the fakes, or from click
 * counters on canvases built in the test. Changes to the engine's objects show after a Host.Step.
 */
using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;
using static Torvane.MXSDK.TesterGUI.Corner;

namespace Sdk.Tests.Tester;

public sealed class TesterOverlayTests
{
    /// <summary>
    /// The overlay opens on a closed round: four corners in order and then the first again. The
    /// last case begins at the wrong corner; its two final TopLeft taps only begin the sequence, so
    /// it stays closed.
    /// </summary>
    public static TheoryData<TesterGUI.Corner[], bool> Sequences => new()
    {
        { [TopLeft, TopRight, BottomRight, BottomLeft, TopLeft], true },
        { [TopLeft, TopRight, BottomRight, BottomLeft], false },
        { [TopLeft, TopRight, BottomLeft, BottomRight, TopLeft], false },
        // A wrong corner that is the first of the sequence starts it again from there.
        { [TopLeft, TopRight, TopLeft, TopRight, BottomRight, BottomLeft, TopLeft], true },
        { [TopRight, BottomRight, BottomLeft, TopLeft, TopLeft], false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Only_the_corner_sequence_opens_the_overlay(TesterGUI.Corner[] taps, bool opens)
    {
        using var tester = new TesterOverlayDriver();
        // A tap in the middle of the screen touches no corner and must not disturb the sequence
        // that follows.
        tester.Tap(new Vector2(540f, 960f));
        tester.TapCorners(taps);

        Assert.Equal(opens, tester.Gui!.IsOpen);
        // The view can still be null when the overlay was never opened, which counts as not shown.
        Assert.Equal(opens, tester.View?.IsShown ?? false);
        var canvas = GameObject.Find(TesterOverlayView.CanvasName);
        Assert.Equal(opens, canvas is not null && canvas.activeInHierarchy);
        if (opens) Assert.True(EventSystem.IsPointerOverUI(tester.ButtonCentre("Send test event")));
    }

    [Fact]
    public void Buttons_run_their_actions_and_show_the_outcome()
    {
        using var tester = new TesterOverlayDriver();
        var switches = new FakeTestSwitches();
        // The switches sit in a static property; disposing the driver sets it back to null, so
        // they do not reach the next test.
        AdsPlatform.TestSwitches = switches;
        tester.Open();

        Assert.Equal("Ad load failures" + TesterGUI.SwitchOff, tester.ButtonLabel("Ad load failures"));
        tester.TapButton("Ad load failures");
        Assert.True(switches.FailLoads);
        Assert.False(switches.FailDisplays);
        Assert.Equal("Ad load failures" + TesterGUI.SwitchOn, tester.ButtonLabel("Ad load failures"));
        Assert.Equal("Done: Ad load failures" + TesterGUI.SwitchOn, tester.View!.StatusText);
        tester.TapButton("Ad display failures");
        tester.TapButton("Ad load failures");
        // The second tap turns load failures off again while display failures stay on, so the two
        // switches are independent.
        Assert.False(switches.FailLoads);
        Assert.True(switches.FailDisplays);

        tester.TapButton("Send test event");
        Assert.Equal(1, tester.Sdk.Count("tester_test_event"));
        Assert.Equal("Done: Send test event", tester.View!.StatusText);
    }

    [Fact]
    public void An_ad_shown_from_the_overlay_appears_in_its_recent_events_newest_first()
    {
        using var tester = new TesterOverlayDriver();
        tester.Open();
        Assert.Equal("No ad events yet.", tester.View!.EventsText);

        tester.TapButton("Show interstitial");
        tester.TapButton("Show rewarded");
        // One engine step lets the new events reach the list before its text is read.
        tester.Host.Step();

        Assert.Contains("interstitial Tester", tester.Sdk.Provider!.Calls);
        var lines = tester.View.EventsText.Split('\n');
        // The rewarded video was shown last, so its display event must be on the first line.
        Assert.EndsWith(" s VideoDisplay", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.EndsWith(" s InterstitialDisplay", StringComparison.Ordinal));
    }

    [Fact]
    public void Closed_the_overlay_takes_no_pointer_and_open_only_its_panel_does()
    {
        using var tester = new TesterOverlayDriver();
        int gameClicks = 0;
        var game = Canvas.Create("Game", 0);
        var area = GameObject.Create<RectTransform>("GameArea");
        ((RectTransform)area.transform).SetParent(game.transform, false);
        ((RectTransform)area.transform).StretchToParent();
        area.AddComponent<Image>();
        area.AddComponent<Button>().onClick.AddListener(() => gameClicks++);
        tester.Host.Step();

        var onPanel = new Vector2(540f, 400f);   // over the recent-events list
        var belowPanel = new Vector2(540f, 80f); // the banner strip
        Assert.False(EventSystem.RaycastUI(onPanel)?.canvas?.name == TesterOverlayView.CanvasName);

        tester.Open();
        // Opening taps the corners, which also hit the full-screen game button, so counting
        // restarts here.
        gameClicks = 0; // the corner taps reach the game as usual
        // Taken while the overlay is open, because the same point is probed again after closing to
        // show that the button no longer catches it.
        var closeButton = tester.ButtonCentre("Close");
        tester.Tap(onPanel);
        Assert.Equal(0, gameClicks);
        tester.Tap(belowPanel);
        Assert.Equal(1, gameClicks);

        // A full-screen ad comes up above the open overlay and gets the pointer.
        int adClicks = 0;
        // The high sorting order places this canvas above the overlay, so a tap that hit the panel
        // a moment ago must now go to the ad.
        var ad = Canvas.Create("FullScreenAd", 20000, modal: true);
        var adArea = GameObject.Create<RectTransform>("AdArea");
        ((RectTransform)adArea.transform).SetParent(ad.transform, false);
        ((RectTransform)adArea.transform).StretchToParent();
        adArea.AddComponent<Image>();
        adArea.AddComponent<Button>().onClick.AddListener(() => adClicks++);
        tester.Tap(onPanel);
        Assert.Equal(1, adClicks);
        EngineObject.Destroy(ad.gameObject);
        tester.Host.Step();

        tester.Tap(closeButton);
        Assert.False(tester.Gui!.IsOpen);
        Assert.False(tester.View!.IsShown);
        foreach (var point in new[] { onPanel, closeButton, TesterOverlayDriver.PointOf(TopLeft) })
            Assert.Equal("GameArea", EventSystem.RaycastUI(point)?.name);
        tester.Tap(onPanel);
        tester.Tap(closeButton);
        // One click came from below the open panel and two after closing. The taps on the panel,
        // the ad and the Close button added none.
        Assert.Equal(3, gameClicks);
    }

    [Fact]
    public void The_overlay_opens_again_after_closing_and_goes_with_its_owner()
    {
        using var tester = new TesterOverlayDriver();
        tester.Open();
        var view = tester.View;
        tester.TapButton("Close");
        tester.Open();
        // Closing hides the view and keeps it, so opening again reuses the same instance.
        Assert.Same(view, tester.View);

        EngineObject.Destroy(tester.Gui!.gameObject);
        tester.Host.Step();
        // Destroying the overlay's owner while it is open must take its canvas away too, or it
        // would be left on screen.
        Assert.Null(GameObject.Find(TesterOverlayView.CanvasName));
    }
}
