namespace Torvane.MXSDK.Platform;

/// <summary>
/// The game-analytics SDK as the platform installs it in <see cref="GameAnalytics.Sink"/>: design events, and the
/// start-up that the social-analytics integration performs before the facade starts.
/// </summary>
public interface IGameAnalyticsSdk : IGameAnalytics
{
    /// <summary>Starts the SDK.</summary>
    void Initialize();
}
