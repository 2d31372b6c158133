using System.Collections;

namespace Tidrel.Engine;

/// <summary>Handle of a running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal static readonly Coroutine Finished = new(null, null) { IsDone = true };

    internal readonly MonoBehaviour? owner;
    internal IEnumerator? current;
    internal Stack<IEnumerator>? outer;

    // What the routine waits for.
    internal WaitKind waitKind;
    internal double waitUntil;
    internal object? waitObject;
    internal int slot = -1;

    internal Coroutine(MonoBehaviour? owner, IEnumerator? routine)
    {
        this.owner = owner;
        current = routine;
    }

    /// <summary>True once the routine has ended.</summary>
    public bool IsDone { get; internal set; }

    internal enum WaitKind
    {
        NextFrame,
        GameTime,
        RealTime,
        EndOfFrame,
        Custom,
        Routine,
        Operation,
    }
}
