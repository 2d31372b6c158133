namespace Tidrel.Engine;

/// <summary>
/// The named states an animator moves between. It is data: several animators (and copies of an object) share one.
/// The first state added is the default state unless another is set.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> stateList = new();

    public AnimatorController(string name)
    {
        this.name = name ?? string.Empty;
    }

    public string name { get; set; }

    public IReadOnlyList<AnimatorState> states => stateList;

    public string? defaultState { get; set; }

    public AnimatorController AddState(string stateName, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(stateName) is not null) throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'.", nameof(stateName));
        stateList.Add(new AnimatorState(stateName, clip, speed));
        return this;
    }

    public AnimatorState? Find(string stateName)
    {
        foreach (var s in stateList)
            if (s.name == stateName) return s;
        return null;
    }

    public AnimatorState? Find(int nameHash)
    {
        foreach (var s in stateList)
            if (s.nameHash == nameHash) return s;
        return null;
    }

    public AnimatorState? Default => (defaultState is not null ? Find(defaultState) : null) ?? (stateList.Count > 0 ? stateList[0] : null);
}
