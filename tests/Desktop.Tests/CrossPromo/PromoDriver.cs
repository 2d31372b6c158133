using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Tests.CrossPromo;

/// <summary>Finds the promo views' controls by object name and presses them through the pointer, as a player would.</summary>
public static class PromoDriver
{
    /// <summary>The demo catalogue's media, copied next to the tests with the ad server.</summary>
    public static string Media(string path) => Path.Combine(AppContext.BaseDirectory, "catalogue", "media", path);

    public static bool IsOnScreen(string name) => GameObject.Find(name) is { activeInHierarchy: true };

    public static string? TextOf(string name) => GameObject.Find(name)?.GetComponent<Text>()?.text;

    /// <summary>Taps the middle of the object named <paramref name="name"/>.</summary>
    public static void Press(HeadlessHost host, string name)
    {
        host.Step(); // lay out the canvas for the screen
        var target = GameObject.Find(name) ?? throw new InvalidOperationException($"No object named '{name}' in the scene.");
        var center = ((RectTransform)target.transform).worldRect.center;
        host.Tap(center.X, center.Y);
    }
}
