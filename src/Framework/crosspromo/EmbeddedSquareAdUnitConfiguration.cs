namespace Halvern.CrossPromo;

/// <summary>Settings of embedded squares: two ads fetched in advance and what a click does.</summary>
[Serializable]
public sealed class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    public EmbeddedSquareAdUnitConfiguration()
    {
        adsDownloadedInAdvance = 2;
    }

    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;
}
