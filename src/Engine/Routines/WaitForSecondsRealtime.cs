namespace Tidrel.Engine;

/// <summary>Waits a number of seconds of real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    /// <summary>Waits the real seconds.</summary>
    public WaitForSecondsRealtime(float seconds) => this.seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float seconds { get; }
}
