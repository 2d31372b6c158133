namespace Torvane.MXSDK.Platform;

/// <summary>Where the mediation SDK places a banner on the screen.</summary>
public enum MediationBannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
}
