namespace Tidrel.Engine;

/// <summary>Waits a number of seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    /// <summary>Waits the game seconds.</summary>
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    /// <summary>Game seconds to wait.</summary>
    public float seconds { get; }
}
