namespace Halvern.CrossPromo;

/// <summary>What an embedded square does after a click.</summary>
public enum EmbeddedSquareBehaviourOnClick
{
    /// <summary>Only the click dispatch.</summary>
    DoNothing = 0,
    /// <summary>The square moves on to the queue's next video.</summary>
    ShowNextVideo = 1,
    /// <summary>The square hides.</summary>
    Hide = 2,
}
