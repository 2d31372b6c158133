using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Tests.Support;

/// <summary>
/// Finds controls of a headless host's screen (dialogs, ads, overlays drawn with the engine's UI) by their label or
/// object name and presses them through the pointer, as a player would.
/// </summary>
public static class ScreenDriver
{
    /// <summary>The button whose label reads <paramref name="label"/>, or null.</summary>
    public static Button? FindButtonLabelled(string label) =>
        EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.text == label)
            .Select(t => t.GetComponentInParent<Button>())
            .FirstOrDefault(b => b is not null);

    /// <summary>The active button on an object named <paramref name="objectName"/>, or null.</summary>
    public static Button? FindButtonNamed(string objectName)
        => EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.gameObject.name == objectName && b.gameObject.activeInHierarchy);

    /// <summary>The label on the active object named <paramref name="name"/>, or null.</summary>
    public static Text? FindText(string name) => GameObject.Find(name)?.GetComponent<Text>();

    /// <summary>What the label on the active object named <paramref name="name"/> reads, or null.</summary>
    public static string? TextOf(string name) => FindText(name)?.text;

    public static bool IsOnScreen(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    /// <summary>Taps the middle of the button labelled <paramref name="label"/>.</summary>
    public static void PressLabelled(HeadlessHost host, string label)
    {
        host.Step(); // lay out the canvas for the screen
        var button = FindButtonLabelled(label) ?? throw new InvalidOperationException($"No button labelled '{label}' in the scene.");
        Tap(host, button.rectTransform!);
    }

    /// <summary>Taps the middle of the active object named <paramref name="name"/>.</summary>
    public static void PressNamed(HeadlessHost host, string name)
    {
        host.Step(); // lay out the canvas for the screen
        var target = GameObject.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' on screen.");
        Tap(host, (RectTransform)target.transform);
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds or <paramref name="seconds"/> of real time have passed (the
    /// platform stand-ins, downloads and servers answer on their own threads); true when it held.
    /// </summary>
    public static bool RunUntilReal(this HeadlessHost host, Func<bool> condition, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    private static void Tap(HeadlessHost host, RectTransform rect)
    {
        var center = rect.worldRect.center;
        host.Tap(center.X, center.Y);
    }
}
