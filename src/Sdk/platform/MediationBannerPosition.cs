namespace Torvane.MXSDK.Platform;

/// <summary>Where the mediation SDK places a banner on the screen.</summary>
public enum MediationBannerPosition
{
    /// <summary>Across the top of the screen.</summary>
    TopCenter = 0,
    /// <summary>Across the bottom of the screen.</summary>
    BottomCenter = 1,
}
