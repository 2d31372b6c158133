namespace Tidrel.Engine;

/// <summary>Where an animator is in a state: its name, how far through (1 is one full play) and how long it is.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, float normalizedTime, float length, bool loop, float speed)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
        this.speed = speed;
    }

    /// <summary>The state's name.</summary>
    public string name { get; }

    /// <summary>The hash of the state's name.</summary>
    public int shortNameHash => Animator.StringToHash(name);

    /// <summary>Progress through the clip (1 per round).</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip.</summary>
    public float length { get; }

    /// <summary>Whether the state loops.</summary>
    public bool loop { get; }

    /// <summary>The state's speed.</summary>
    public float speed { get; }

    /// <summary>True when the state has that name.</summary>
    public bool IsName(string stateName) => string.Equals(name, stateName, StringComparison.Ordinal);
}
