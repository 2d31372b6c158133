namespace Tidrel.Engine;

/// <summary>The axes a rotation or move is given in.</summary>
public enum Space
{
    /// <summary>The world's axes.</summary>
    World,
    /// <summary>The object's own axes.</summary>
    Self,
}
