namespace Tidrel.Engine;

/// <summary>A piece of work that finishes on a later frame; a routine can wait for it by yielding it.</summary>
public class AsyncOperation : YieldInstruction
{
    public bool isDone { get; internal set; }

    public float progress { get; internal set; }

    public bool allowSceneActivation { get; set; } = true;

    public event Action<AsyncOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
