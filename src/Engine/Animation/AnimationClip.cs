using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// A procedural animation: curves of local position, rotation (Euler degrees) and scale of the animated object and its
/// descendants. Its length is the last key's time unless set.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> trackList = new();
    private float? explicitLength;

    /// <summary>An empty clip.</summary>
    public AnimationClip(string name)
    {
        this.name = name ?? string.Empty;
    }

    /// <summary>The clip's name.</summary>
    public string name { get; set; }

    /// <summary>Plays again from the start when it reaches its end (else it holds the last pose).</summary>
    public bool loop { get; set; }

    /// <summary>Seconds of the longest track.</summary>
    public float length
    {
        get
        {
            if (explicitLength is { } l) return l;
            float max = 0f;
            foreach (var t in trackList) max = MathF.Max(max, t.curve.length);
            return max;
        }
        set => explicitLength = value > 0f ? value : null;
    }

    /// <summary>The animated properties.</summary>
    public IReadOnlyList<AnimationTrack> tracks => trackList;

    /// <summary>Adds a track; answers the clip.</summary>
    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        trackList.Add(track);
        return this;
    }

    /// <summary>Adds a curve for <paramref name="property"/> of the transform at <paramref name="path"/> ("" is the animated object).</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, params Keyframe3[] keys)
        => AddTrack(new AnimationTrack(path ?? string.Empty, property, new Curve3(keys)));

    /// <summary>Animates a property of the object at the path with the keys; answers the clip.</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, bool smooth, params Keyframe3[] keys)
        => AddTrack(new AnimationTrack(path ?? string.Empty, property, new Curve3(keys, smooth)));

    /// <summary>A clip that holds one pose (for idle and closed states).</summary>
    public static AnimationClip Pose(string name, AnimatedProperty property, Vector3 value)
        => new AnimationClip(name).SetCurve(string.Empty, property, new Keyframe3(0f, value));
}
