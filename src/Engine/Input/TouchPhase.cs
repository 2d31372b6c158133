namespace Tidrel.Engine;

/// <summary>Where a touch is in its life during this frame.</summary>
public enum TouchPhase
{
    /// <summary>The touch went down.</summary>
    Began,
    /// <summary>The touch moved.</summary>
    Moved,
    /// <summary>The touch is down and still.</summary>
    Stationary,
    /// <summary>The touch was lifted.</summary>
    Ended,
    /// <summary>The system took the touch away.</summary>
    Canceled,
}
