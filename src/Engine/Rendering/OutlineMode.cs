namespace Tidrel.Engine;

/// <summary>Which parts of an object the outline effect draws around.</summary>
public enum OutlineMode
{
    OutlineAll,
    OutlineVisible,
    OutlineHidden,
    OutlineAndSilhouette,
    SilhouetteOnly,
}
