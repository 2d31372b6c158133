using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// A three-component curve over time: keys sorted by time, interpolated linearly or smoothly (ease in and out between
/// keys). Before the first key it holds the first value, after the last the last.
/// </summary>
public sealed class Curve3
{
    private readonly Keyframe3[] keys;

    /// <summary>A curve through the keys, straight or smooth between them.</summary>
    public Curve3(IEnumerable<Keyframe3> keyframes, bool smooth = false)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        keys = keyframes.OrderBy(k => k.time).ToArray();
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keyframes));
        this.smooth = smooth;
    }

    /// <summary>Smooth between keys (else straight).</summary>
    public bool smooth { get; }

    /// <summary>The keys in time order.</summary>
    public IReadOnlyList<Keyframe3> keyframes => keys;

    /// <summary>The time of the last key.</summary>
    public float length => keys[^1].time;

    /// <summary>The value at the time (held before the first and after the last key).</summary>
    public Vector3 Evaluate(float time)
    {
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;
        int hi = 1;
        while (keys[hi].time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.time - a.time;
        float t = span <= 0f ? 1f : (time - a.time) / span;
        if (smooth) t = t * t * (3f - 2f * t);
        return Vector3.Lerp(a.value, b.value, t);
    }
}
