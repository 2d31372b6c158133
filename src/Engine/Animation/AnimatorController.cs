namespace Tidrel.Engine;

/// <summary>
/// The named states an animator moves between. It is data: several animators (and copies of an object) share one.
/// The first state added is the default state unless another is set.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> stateList = new();

    /// <summary>An empty controller.</summary>
    public AnimatorController(string name)
    {
        this.name = name ?? string.Empty;
    }

    /// <summary>The controller's name.</summary>
    public string name { get; set; }

    /// <summary>The states.</summary>
    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>Name of the state played first.</summary>
    public string? defaultState { get; set; }

    /// <summary>Adds a state playing the clip; answers the controller.</summary>
    public AnimatorController AddState(string stateName, AnimationClip clip, float speed = 1f)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(stateName);
        ArgumentNullException.ThrowIfNull(clip);
        if (Find(stateName) is not null) throw new ArgumentException($"Controller '{name}' already has a state '{stateName}'.", nameof(stateName));
        stateList.Add(new AnimatorState(stateName, clip, speed));
        return this;
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimatorState? Find(string stateName)
    {
        foreach (var s in stateList)
            if (s.name == stateName) return s;
        return null;
    }

    /// <summary>The state of that name hash, or null.</summary>
    public AnimatorState? Find(int nameHash)
    {
        foreach (var s in stateList)
            if (s.nameHash == nameHash) return s;
        return null;
    }

    /// <summary>The state played first: the named default, else the first one.</summary>
    public AnimatorState? Default => (defaultState is not null ? Find(defaultState) : null) ?? (stateList.Count > 0 ? stateList[0] : null);
}
