using System.Numerics;

namespace Tidrel.Engine.UI;

/// <summary>The pointer as UI handlers see it during one press.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }

    public Vector2 pressPosition { get; internal set; }

    public Vector2 delta { get; internal set; }

    public int button { get; internal set; }

    /// <summary>The object that received the press.</summary>
    public GameObject? pointerPress { get; internal set; }

    /// <summary>The graphic that was hit at the press.</summary>
    public Graphic? pressGraphic { get; internal set; }

    /// <summary>Set by a handler to keep the event from being handled further (informational).</summary>
    public bool used { get; private set; }

    public void Use() => used = true;
}
