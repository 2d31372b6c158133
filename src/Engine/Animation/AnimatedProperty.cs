namespace Tidrel.Engine;

/// <summary>What an animation track drives on its transform.</summary>
public enum AnimatedProperty
{
    LocalPosition,
    LocalEulerAngles,
    LocalScale,

    /// <summary>The anchored position of a UI element (x and y of the curve).</summary>
    AnchoredPosition,
}
