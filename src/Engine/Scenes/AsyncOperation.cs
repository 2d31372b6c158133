namespace Tidrel.Engine;

/// <summary>A piece of work that finishes on a later frame; a routine can wait for it by yielding it.</summary>
public class AsyncOperation : YieldInstruction
{
    /// <summary>True once the operation has ended.</summary>
    public bool isDone { get; internal set; }

    /// <summary>Progress from 0 to 1.</summary>
    public float progress { get; internal set; }

    /// <summary>Whether a loaded scene becomes active when ready.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>The operation ended.</summary>
    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
