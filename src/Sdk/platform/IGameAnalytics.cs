namespace Torvane.MXSDK;

/// <summary>The game-analytics service as the game and the SDK use it: design events with an id and no value.</summary>
public interface IGameAnalytics
{
    /// <summary>Records a design event (an id such as "Level_Start_3").</summary>
    void NewDesignEvent(string eventId);
}
