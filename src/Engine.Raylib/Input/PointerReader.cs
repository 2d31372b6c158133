using Raylib_cs;
using Tidrel.Engine.Raylib.Rendering;
using RL = Raylib_cs.Raylib;

namespace Tidrel.Engine.Raylib.Input;

/// <summary>
/// Polls the mouse and the touch screen once per frame and feeds the engine's pointer in its own pixels (origin at the
/// bottom-left of the game rectangle, y up). A finger on the screen wins over the mouse; the right and middle mouse
/// buttons are buttons 1 and 2.
/// </summary>
internal sealed class PointerReader
{
    private readonly bool[] held = new bool[3];
    private float lastX = float.NaN, lastY = float.NaN;
    private bool lastDown, lastTouch;

    public void Poll(PointerInput pointer, GameViewport vp)
    {
        bool touch = RL.GetTouchPointCount() > 0;
        var p = touch ? RL.GetTouchPosition(0) : RL.GetMousePosition();
        var (x, y) = vp.ToEngine(p.X, p.Y);
        bool down0 = touch || RL.IsMouseButtonDown(MouseButton.Left);
        // Only changes of the device are passed on, so pointer input given by code (tests, tools) is not undone by a
        // mouse that merely sits still.
        if (x != lastX || y != lastY || down0 != lastDown || touch != lastTouch)
        {
            lastX = x;
            lastY = y;
            lastDown = down0;
            lastTouch = touch;
            pointer.SetState(x, y, down0, touch);
        }
        Button(pointer, 1, RL.IsMouseButtonDown(MouseButton.Right), x, y);
        Button(pointer, 2, RL.IsMouseButtonDown(MouseButton.Middle), x, y);
    }

    private void Button(PointerInput pointer, int button, bool down, float x, float y)
    {
        if (down == held[button]) return;
        held[button] = down;
        if (down) pointer.Press(x, y, button);
        else pointer.Release(x, y, button);
    }
}
