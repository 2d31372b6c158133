namespace Tidrel.Engine;

/// <summary>A named state of an animator controller and the clip it plays.</summary>
public sealed record AnimatorState(string name, AnimationClip clip, float speed = 1f)
{
    /// <summary>The hash of the state's name.</summary>
    public int nameHash { get; } = Animator.StringToHash(name);
}
