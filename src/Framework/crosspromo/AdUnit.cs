namespace Halvern.CrossPromo;

/// <summary>The four kinds of promo ads. Written into log lines by name.</summary>
public enum AdUnit
{
    /// <summary>A square video placed inside the game's own screens.</summary>
    EmbeddedSquare = 0,
    /// <summary>A strip at the bottom of the screen.</summary>
    Banner = 1,
    /// <summary>A full-screen ad.</summary>
    Interstitial = 2,
    /// <summary>A full-screen video watched for a reward.</summary>
    Rewarded = 3,
}
