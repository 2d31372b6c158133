namespace Halvern.CrossPromo;

/// <summary>Settings shared by the four ad units.</summary>
[Serializable]
public class AdUnitConfiguration
{
    /// <summary>The placement used when a request names none.</summary>
    public const string DefaultPlacement = "default";

    /// <summary>The placement used when the caller names none.</summary>
    public string defaultPlacementIdentifier = DefaultPlacement;

    /// <summary>The prefetch steps run for every queue right after it was built.</summary>
    public int adsDownloadedInAdvance = 1;
}
