namespace Halvern.CrossPromo;

/// <summary>Settings of embedded squares: two ads fetched in advance and what a click does.</summary>
[Serializable]
public sealed class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    /// <summary>The defaults: two ads downloaded in advance, the next video on a tap.</summary>
    public EmbeddedSquareAdUnitConfiguration()
    {
        adsDownloadedInAdvance = 2;
    }

    /// <summary>What a tap on the square does besides the click dispatch.</summary>
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;
}
