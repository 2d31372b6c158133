using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// The pointer as a host feeds it: presses, moves and releases in pixels (origin bottom left, y up). Events queue up and
/// the engine takes them at the start of each frame, at most one press or release of a button per frame, so a press
/// and a release given between two frames are seen on two frames, as a real tap would be. The headless host and the
/// window backend both drive the engine through it.
/// </summary>
public sealed class PointerInput
{
    private const int Buttons = 3;

    private readonly Queue<PointerEvent> queue = new();
    private readonly object gate = new();
    // Events in the queue, written under the gate: a frame with none takes no lock.
    private volatile int queued;

    // Frame state (main thread).
    private Vector2 position;
    private Vector2 lastPosition;
    private readonly bool[] held = new bool[Buttons];
    private readonly bool[] down = new bool[Buttons];
    private readonly bool[] up = new bool[Buttons];
    private bool touch;
    private int extraTouches;

    // What the host last gave, for SetState.
    private Vector2 givenPosition;
    private readonly bool[] givenHeld = new bool[Buttons];

    internal PointerInput()
    {
    }

    /// <summary>The pointer input of the running engine.</summary>
    public static PointerInput Current => InputSystem.Current.Pointer;

    /// <summary>The pointer's screen position (origin bottom-left).</summary>
    public Vector2 Position => position;

    /// <summary>How far the pointer moved in the last frame.</summary>
    public Vector2 Delta => position - lastPosition;

    /// <summary>True when the pointer is a finger (touch screen) rather than a mouse.</summary>
    public bool IsTouch => touch;

    /// <summary>True while the button is held.</summary>
    public bool GetButton(int button) => (uint)button < Buttons && held[button];

    /// <summary>True in the frame the button went down.</summary>
    public bool GetButtonDown(int button) => (uint)button < Buttons && down[button];

    /// <summary>True in the frame the button was released.</summary>
    public bool GetButtonUp(int button) => (uint)button < Buttons && up[button];

    /// <summary>Fingers on the screen: the pointer's own when it is a held touch, plus simulated extra fingers.</summary>
    public int TouchCount => (touch && held[0] ? 1 : 0) + extraTouches;

    /// <summary>Presses button <paramref name="button"/> at (x, y).</summary>
    public void Press(float x, float y, int button = 0, bool isTouch = false)
        => Enqueue(new PointerEvent(PointerEventKind.Press, new Vector2(x, y), button, isTouch));

    /// <summary>Presses the button at the point (delivered at the next frame).</summary>
    public void Press(Vector2 at, int button = 0) => Press(at.X, at.Y, button);

    /// <summary>Moves the pointer (delivered at the next frame).</summary>
    public void Move(float x, float y) => Enqueue(new PointerEvent(PointerEventKind.Move, new Vector2(x, y), 0, false));

    /// <summary>Moves the pointer (delivered at the next frame).</summary>
    public void Move(Vector2 to) => Move(to.X, to.Y);

    /// <summary>Releases the button where the pointer is.</summary>
    public void Release(int button = 0) => Enqueue(new PointerEvent(PointerEventKind.Release, null, button, false));

    /// <summary>Moves to (x, y) and releases there.</summary>
    public void Release(float x, float y, int button = 0) => Enqueue(new PointerEvent(PointerEventKind.Release, new Vector2(x, y), button, false));

    /// <summary>
    /// For backends that poll a device once per frame: the pointer is at (x, y) with button 0 held or not. Only changes
    /// turn into events.
    /// </summary>
    public void SetState(float x, float y, bool button0Held, bool isTouch = false)
    {
        var p = new Vector2(x, y);
        lock (gate)
        {
            if (button0Held != givenHeld[0])
            {
                Enqueue(new PointerEvent(button0Held ? PointerEventKind.Press : PointerEventKind.Release, p, 0, isTouch));
            }
            else if (p != givenPosition)
            {
                Enqueue(new PointerEvent(PointerEventKind.Move, p, 0, isTouch));
            }
        }
    }

    /// <summary>Simulates further fingers on the screen besides the pointer (for multi-touch gestures).</summary>
    public void SetExtraTouches(int count) => extraTouches = Math.Max(0, count);

    /// <summary>Takes the queued events for a new frame. Called by the input system at the start of every frame.</summary>
    internal void BeginFrame()
    {
        lastPosition = position;
        Array.Clear(down);
        Array.Clear(up);
        // An event given while this check runs is taken by the next frame, as one given just after the frame began.
        if (queued == 0) return;
        lock (gate)
        {
            while (queue.Count > 0)
            {
                var e = queue.Peek();
                if (e.Kind == PointerEventKind.Move)
                {
                    queue.Dequeue();
                    position = e.Position!.Value;
                    continue;
                }
                int b = e.Button;
                // One transition per button and frame; the next one waits for the next frame.
                if (down[b] || up[b]) break;
                queue.Dequeue();
                if (e.Position is { } p) position = p;
                if (e.Kind == PointerEventKind.Press)
                {
                    if (held[b]) continue;
                    held[b] = true;
                    down[b] = true;
                    if (b == 0) touch = e.IsTouch;
                }
                else
                {
                    if (!held[b]) continue;
                    held[b] = false;
                    up[b] = true;
                }
            }
            queued = queue.Count;
        }
    }

    /// <summary>Events still waiting for a frame.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    private void Enqueue(PointerEvent e)
    {
        if ((uint)e.Button >= Buttons) throw new ArgumentOutOfRangeException(nameof(e), $"Pointer button {e.Button} is not 0, 1 or 2.");
        lock (gate)
        {
            queue.Enqueue(e);
            queued = queue.Count;
            if (e.Position is { } p) givenPosition = p;
            if (e.Kind == PointerEventKind.Press) givenHeld[e.Button] = true;
            else if (e.Kind == PointerEventKind.Release) givenHeld[e.Button] = false;
        }
    }

    private enum PointerEventKind : byte
    {
        Press,
        Move,
        Release,
    }

    private readonly record struct PointerEvent(PointerEventKind Kind, Vector2? Position, int Button, bool IsTouch);
}
