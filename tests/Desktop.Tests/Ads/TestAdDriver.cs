using Tidrel.Engine;
using Tidrel.Engine.UI;

namespace Tidrel.Desktop.Tests.Ads;

/// <summary>Finds the test network's ads in the scene by object name and presses them through the pointer.</summary>
public static class TestAdDriver
{
    public static Button? FindButton(string objectName)
        => EngineObject.FindObjectsOfType<Button>().FirstOrDefault(b => b.gameObject.name == objectName && b.gameObject.activeInHierarchy);

    public static void Press(HeadlessHost host, string objectName)
    {
        host.Step(); // lay out the canvas for the screen
        var button = FindButton(objectName) ?? throw new InvalidOperationException($"No button '{objectName}' on screen.");
        var center = button.rectTransform!.worldRect.center;
        host.Tap(center.X, center.Y);
    }
}
