namespace Tidrel.Engine;

/// <summary>Waits while the condition is true, checked once per frame.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    /// <summary>Waits while the condition is true.</summary>
    public WaitWhile(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    /// <inheritdoc />
    public override bool keepWaiting => predicate();
}
