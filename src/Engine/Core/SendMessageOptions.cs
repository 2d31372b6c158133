namespace Tidrel.Engine;

/// <summary>What a message does when nobody receives it.</summary>
public enum SendMessageOptions
{
    /// <summary>An error is logged when no component has the method.</summary>
    RequireReceiver,
    /// <summary>Nothing happens when no component has the method.</summary>
    DontRequireReceiver,
}
