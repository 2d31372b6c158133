namespace Tidrel.Engine;

/// <summary>What an animation track drives on its transform.</summary>
public enum AnimatedProperty
{
    /// <summary>The local position.</summary>
    LocalPosition,
    /// <summary>The local rotation as Euler angles.</summary>
    LocalEulerAngles,
    /// <summary>The local scale.</summary>
    LocalScale,

    /// <summary>The anchored position of a UI element (x and y of the curve).</summary>
    AnchoredPosition,
}
