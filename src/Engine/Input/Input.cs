using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// The pointer as game code reads it during a frame: position in pixels (origin bottom left, y up), and whether a
/// button went down, is held or went up this frame. Touches are the pointer when it is a finger.
/// </summary>
public static class Input
{
    private static PointerInput Pointer => InputSystem.Current.Pointer;

    /// <summary>Pointer position in pixels; z is 0.</summary>
    public static Vector3 mousePosition => new(Pointer.Position, 0f);

    /// <summary>Always zero: the game has no scrolling.</summary>
    public static Vector2 mouseScrollDelta => Vector2.Zero;

    /// <summary>Always true on the desktop.</summary>
    public static bool mousePresent => true;

    /// <summary>Always true: the pointer stands for a touch.</summary>
    public static bool touchSupported => true;

    /// <summary>True in the frame the button went down.</summary>
    public static bool GetMouseButtonDown(int button) => Pointer.GetButtonDown(button);

    /// <summary>True while the button is held.</summary>
    public static bool GetMouseButton(int button) => Pointer.GetButton(button);

    /// <summary>True in the frame the button was released.</summary>
    public static bool GetMouseButtonUp(int button) => Pointer.GetButtonUp(button);

    /// <summary>True while any pointer button is held.</summary>
    public static bool anyKey => Pointer.GetButton(0) || Pointer.GetButton(1) || Pointer.GetButton(2);

    /// <summary>True in the frame any pointer button went down.</summary>
    public static bool anyKeyDown => Pointer.GetButtonDown(0) || Pointer.GetButtonDown(1) || Pointer.GetButtonDown(2);

    /// <summary>Touches on the screen (the held pointer counts as one).</summary>
    public static int touchCount => Pointer.TouchCount;

    /// <summary>Touch 0 is the pointer (when it is a finger); further simulated fingers sit where it is.</summary>
    public static Touch GetTouch(int index)
    {
        var p = Pointer;
        if ((uint)index >= (uint)p.TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), $"There are {p.TouchCount} touches; index {index} is out of range.");
        var phase = p.GetButtonDown(0) ? TouchPhase.Began
            : p.GetButtonUp(0) ? TouchPhase.Ended
            : p.Delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(index, p.Position, p.Delta, phase);
    }
}
