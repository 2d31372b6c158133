using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>The pointer as UI handlers see it during one press.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's screen position (origin bottom-left).</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>How far the pointer moved since the last event, in screen pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>The pointer button (0: the touch or left button).</summary>
    public int button { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The graphic that was hit at the press.</summary>
    public Graphic? pressGraphic { get; internal set; }

    /// <summary>Set by a handler to keep the event from being handled further (informational).</summary>
    public bool used { get; private set; }

    /// <summary>Marks the event as handled.</summary>
    public void Use() => used = true;
}
