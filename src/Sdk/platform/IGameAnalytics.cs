namespace Torvane.MXSDK;

/// <summary>The game-analytics service as the game and the SDK use it: design events with an id and no value.</summary>
public interface IGameAnalytics
{
    void NewDesignEvent(string eventId);
}
