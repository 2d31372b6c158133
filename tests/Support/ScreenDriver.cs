using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Tests.Support;

/// <summary>Finds the privacy dialog's controls in the scene and presses them through the pointer, as a player would.</summary>
public static class PopupDriver
{
    /// <summary>The button whose label reads <paramref name="label"/>, or null.</summary>
    public static Button? FindButton(string label) =>
        EngineObject.FindObjectsOfType<Text>()
            .Where(t => t.text == label)
            .Select(t => t.GetComponentInParent<Button>())
            .FirstOrDefault(b => b is not null);

    public static Text? FindText(string name) => GameObject.Find(name)?.GetComponent<Text>();

    /// <summary>Taps the middle of the button labelled <paramref name="label"/>.</summary>
    public static void Press(HeadlessHost host, string label)
    {
        host.Step(); // lay out the canvas for the screen
        var button = FindButton(label) ?? throw new InvalidOperationException($"No button labelled '{label}' in the scene.");
        var center = button.rectTransform!.worldRect.center;
        host.Tap(center.X, center.Y);
    }
}
