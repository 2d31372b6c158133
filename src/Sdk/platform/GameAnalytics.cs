using Tidrel.Engine;

namespace Torvane.MXSDK;

/// <summary>
/// Static access to the game-analytics service. The platform sets <see cref="Sink"/> (the desktop writes an analytics
/// event log); without one, design events go to the engine console log.
/// </summary>
public static class GameAnalytics
{
    private static volatile IGameAnalytics? sink;

    /// <summary>Where design events go; null sends them to the console log.</summary>
    public static IGameAnalytics? Sink
    {
        get => sink;
        set => sink = value;
    }

    /// <summary>Sends a design event to the installed sink, or writes it to the console log when none is installed.</summary>
    public static void NewDesignEvent(string eventId)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventId);
        var target = sink;
        if (target is null)
        {
            Debug.Log("[GameAnalytics] design event " + eventId);
            return;
        }
        try
        {
            target.NewDesignEvent(eventId);
        }
        catch (Exception e)
        {
            // An analytics sink must never break the game.
            Debug.LogWarning("[GameAnalytics] design event " + eventId + " could not be recorded: " + e.Message);
        }
    }
}
