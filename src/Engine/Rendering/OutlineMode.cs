namespace Tidrel.Engine;

/// <summary>Which parts of an object the outline effect draws around.</summary>
public enum OutlineMode
{
    /// <summary>The outline everywhere, hidden parts too.</summary>
    OutlineAll,
    /// <summary>The outline only where the object is visible.</summary>
    OutlineVisible,
    /// <summary>The outline only where the object is hidden.</summary>
    OutlineHidden,
    /// <summary>The outline, and a silhouette where hidden.</summary>
    OutlineAndSilhouette,
    /// <summary>Only a silhouette where hidden.</summary>
    SilhouetteOnly,
}
