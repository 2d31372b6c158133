namespace Tidrel.Engine;

/// <summary>Waits until the condition is true, checked once per frame.</summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    /// <summary>Waits until the condition is true.</summary>
    public WaitUntil(Func<bool> predicate) => this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));

    /// <inheritdoc />
    public override bool keepWaiting => !predicate();
}
