using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>Questions about the UI and the pointer.</summary>
public static class EventSystem
{
    /// <summary>Whether a press at the pointer's position would go to the UI rather than the scene.</summary>
    public static bool IsPointerOverGameObject()
    {
        var p = Input.mousePosition;
        return UISystem.Current.IsPointerOverUI(new Vector2(p.X, p.Y));
    }

    /// <summary>Whether a press at the screen point would go to the UI rather than the scene.</summary>
    public static bool IsPointerOverUI(Vector2 screen) => UISystem.Current.IsPointerOverUI(screen);

    /// <summary>The topmost UI element that would take a press at the screen point, or null.</summary>
    public static Graphic? RaycastUI(Vector2 screen) => UISystem.Current.Raycast(screen, out _);
}
