using System.Numerics;
using Tidrel.Engine;
using Tidrel.Engine.UI;
using Torvane.MXSDK;
using Torvane.MXSDK.Platform;

namespace Sdk.Tests.Tester;

/// <summary>
/// Starts the facade with the tester overlay switched on by remote configuration and works the overlay with the
/// pointer as a tester would (the headless screen is 1080 × 1920 pixels, one pixel per canvas unit).
/// </summary>
public sealed class TesterOverlayDriver : IDisposable
{
    public TesterOverlayDriver()
    {
        Sdk = new SdkHarness();
        Sdk.RemoteConfig.Values["TESTER_GUI_ON"] = "TRUE";
        Sdk.Start();
        Sdk.AnswerConsent(Halvern.Privacy.ConsentStatus.Granted);
        Assert.True(Sdk.RunUntil(() => Gui is not null, 5f), "the overlay was not created after the fetch");
    }

    public SdkHarness Sdk { get; }

    public HeadlessHost Host => Sdk.Host;

    public TesterGUI? Gui => GameObject.Find("MXSDK")?.transform.Find("TesterGUI")?.gameObject.GetComponent<TesterGUI>();

    public TesterOverlayView? View => Gui?.View;

    public static Vector2 PointOf(TesterGUI.Corner corner) => corner switch
    {
        TesterGUI.Corner.TopLeft => new Vector2(40f, 1880f),
        TesterGUI.Corner.TopRight => new Vector2(1040f, 1880f),
        TesterGUI.Corner.BottomRight => new Vector2(1040f, 40f),
        _ => new Vector2(40f, 40f),
    };

    public void TapCorners(IEnumerable<TesterGUI.Corner> corners)
    {
        foreach (var corner in corners) Tap(PointOf(corner));
    }

    public void Open()
    {
        TapCorners(Gui!.UnlockSequence);
        Assert.True(View?.IsShown, "the unlock sequence did not open the overlay");
    }

    public void Tap(Vector2 point) => Host.Tap(point.X, point.Y);

    /// <summary>The centre of the action button whose label starts with <paramref name="label"/>.</summary>
    public Vector2 ButtonCentre(string label)
    {
        var button = View!.ActionButtons.Single(b => b.GetComponentInChildren<Text>()!.text.StartsWith(label, StringComparison.Ordinal));
        var rect = ((RectTransform)button.transform).worldRect;
        return rect.center;
    }

    public string ButtonLabel(string label)
        => View!.ActionButtons.Select(b => b.GetComponentInChildren<Text>()!.text).Single(t => t.StartsWith(label, StringComparison.Ordinal));

    public void TapButton(string label) => Tap(ButtonCentre(label));

    public void Dispose()
    {
        AdsPlatform.TestSwitches = null;
        Sdk.Dispose();
    }
}
