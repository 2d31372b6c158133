namespace Tidrel.Engine;

/// <summary>Waits a number of seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) => this.seconds = seconds;

    public float seconds { get; }
}
