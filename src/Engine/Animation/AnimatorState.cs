namespace Tidrel.Engine;

/// <summary>A named state of an animator controller and the clip it plays.</summary>
public sealed record AnimatorState(string name, AnimationClip clip, float speed = 1f)
{
    public int nameHash { get; } = Animator.StringToHash(name);
}
