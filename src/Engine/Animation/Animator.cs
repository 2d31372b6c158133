using System.Numerics;

namespace Tidrel.Engine;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: one state at a time, or a cross-fade from the
/// pose of the current state to a new one. It starts in the default state, runs after LateUpdate in game time, and stops
/// driving the transforms while disabled (the pose stays). Requests made while disabled take effect when it is enabled
/// again.
/// </summary>
public sealed class Animator : Behaviour
{
    internal int animSlot = -1;
    private AnimatorController? controllerAsset;
    private float playbackSpeed = 1f;

    private AnimatorState? current;
    private float currentTime;
    private AnimatorState? next;
    private float nextTime;
    private float fadeElapsed;
    private float fadeDuration;
    private Vector3[] snapshot = Array.Empty<Vector3>();
    private Dictionary<AnimatorState, Transform?[]> bindings = new();

    private string? pendingState;
    private float pendingFade;
    private float pendingOffset;
    private bool pendingIsPlay;

    /// <summary>The controller whose states the animator plays.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controllerAsset;
        set
        {
            if (ReferenceEquals(controllerAsset, value)) return;
            controllerAsset = value;
            current = next = null;
            bindings.Clear();
        }
    }

    /// <summary>Playback speed factor.</summary>
    public float speed
    {
        get => playbackSpeed;
        set => playbackSpeed = value;
    }

    /// <summary>Whether the animator has a controller with at least one state.</summary>
    public bool isInitialized => controllerAsset is { states.Count: > 0 };

    /// <summary>The hash of a state name, as states are found by.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a: stable across runs and processes.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name ?? string.Empty)
            {
                h ^= c;
                h *= 16777619;
            }
            return (int)h;
        }
    }

    /// <summary>True when the controller has a state of that name hash.</summary>
    public bool HasState(int layer, int stateNameHash) => controllerAsset?.Find(stateNameHash) is not null;

    /// <summary>True during a crossfade.</summary>
    public bool IsInTransition(int layer) => next is not null;

    /// <summary>The state playing now.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        EnsureState();
        return Info(current, currentTime);
    }

    /// <summary>The state being crossfaded to (empty when none).</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(next, nextTime);

    /// <summary>Switches to the state at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!isActiveAndEnabled)
        {
            Queue(stateName, 0f, normalizedTime, isPlay: true);
            return;
        }
        var state = Lookup(stateName, nameof(Play));
        if (state is null) return;
        current = state;
        currentTime = Normalized(state, normalizedTime);
        next = null;
        Apply(state, currentTime, 1f, null, 0f);
    }

    /// <summary>
    /// Blends from the current pose to the named state over <paramref name="normalizedTransitionDuration"/> of the current
    /// state's length (of the new state's when the current one has no length). Asking for the state it is already in
    /// (and not leaving) changes nothing.
    /// </summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (!isActiveAndEnabled)
        {
            Queue(stateName, normalizedTransitionDuration, normalizedTimeOffset, isPlay: false);
            return;
        }
        var state = Lookup(stateName, nameof(CrossFade));
        if (state is null) return;
        EnsureState();
        float basis = current is { } c && c.clip.length > 0f ? c.clip.length : state.clip.length;
        StartFade(state, normalizedTransitionDuration * basis, normalizedTimeOffset);
    }

    /// <summary>Blends to the named state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var state = Lookup(stateName, nameof(CrossFadeInFixedTime));
        if (state is null) return;
        EnsureState();
        StartFade(state, seconds, normalizedTimeOffset);
    }

    /// <summary>Advances the animation by <paramref name="deltaTime"/> seconds and applies the pose (the engine does it every frame).</summary>
    public void Update(float deltaTime)
    {
        if (controllerAsset is null) return;
        ApplyPending();
        EnsureState();
        if (current is null) return;
        float dt = deltaTime * playbackSpeed;
        currentTime += dt * current.speed;
        if (next is null)
        {
            Apply(current, currentTime, 1f, null, 0f);
            return;
        }
        nextTime += dt * next.speed;
        fadeElapsed += MathF.Abs(dt);
        float w = fadeDuration <= 0f ? 1f : Mathf.Clamp01(fadeElapsed / fadeDuration);
        Apply(next, nextTime, w, current, currentTime);
        if (w >= 1f)
        {
            current = next;
            currentTime = nextTime;
            next = null;
        }
    }

    private void StartFade(AnimatorState state, float seconds, float normalizedOffset)
    {
        if (next is null && ReferenceEquals(state, current)) return;
        if (next is not null)
        {
            // Fading again mid-fade: the blended pose so far is the new starting point.
            current = next;
            currentTime = nextTime;
        }
        next = state;
        nextTime = Normalized(state, normalizedOffset);
        fadeElapsed = 0f;
        fadeDuration = MathF.Max(0f, seconds);
        var targets = Bind(state);
        var tracks = state.clip.tracks;
        if (snapshot.Length < tracks.Count) snapshot = new Vector3[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
            if (targets[i] is { } t) snapshot[i] = Read(t, tracks[i].property);
        if (fadeDuration <= 0f)
        {
            current = state;
            currentTime = nextTime;
            next = null;
            Apply(state, currentTime, 1f, null, 0f);
        }
    }

    /// <summary>Applies <paramref name="state"/> at <paramref name="time"/>, blended by <paramref name="weight"/> over the
    /// source (the same track of <paramref name="from"/> when it has one, else the pose at the start of the fade).</summary>
    private void Apply(AnimatorState state, float time, float weight, AnimatorState? from, float fromTime)
    {
        var targets = Bind(state);
        var tracks = state.clip.tracks;
        float t = ClipTime(state.clip, time);
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            var track = tracks[i];
            var value = track.curve.Evaluate(t);
            if (weight < 1f)
            {
                var source = snapshot.Length > i ? snapshot[i] : value;
                if (from is not null && FindTrack(from.clip, track) is { } sourceTrack)
                    source = sourceTrack.curve.Evaluate(ClipTime(from.clip, fromTime));
                value = track.property == AnimatedProperty.LocalEulerAngles ? LerpAngles(source, value, weight) : Vector3.Lerp(source, value, weight);
            }
            Write(target, track.property, value);
        }
    }

    /// <summary>Blends Euler angles the short way round on each axis.</summary>
    private static Vector3 LerpAngles(Vector3 a, Vector3 b, float t)
        => new(a.X + Mathf.DeltaAngle(a.X, b.X) * t, a.Y + Mathf.DeltaAngle(a.Y, b.Y) * t, a.Z + Mathf.DeltaAngle(a.Z, b.Z) * t);

    private static AnimationTrack? FindTrack(AnimationClip clip, AnimationTrack like)
    {
        var list = clip.tracks;
        for (int i = 0; i < list.Count; i++)
            if (list[i].property == like.property && list[i].path == like.path) return list[i];
        return null;
    }

    private static float ClipTime(AnimationClip clip, float time)
    {
        float len = clip.length;
        if (len <= 0f) return 0f;
        if (clip.loop)
        {
            float r = time % len;
            return r < 0f ? r + len : r;
        }
        return Mathf.Clamp(time, 0f, len);
    }

    private static float Normalized(AnimatorState state, float normalizedTime)
        => float.IsFinite(normalizedTime) ? normalizedTime * state.clip.length : 0f;

    private Transform?[] Bind(AnimatorState state)
    {
        if (bindings.TryGetValue(state, out var targets) && Array.TrueForAll(targets, static t => t is null || !t.IsDestroyed)) return targets;
        var tracks = state.clip.tracks;
        targets = new Transform?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].path;
            targets[i] = string.IsNullOrEmpty(path) ? transform : transform.Find(path);
            if (targets[i] is null) Debug.LogWarning($"Animator on '{name}': state '{state.name}' animates '{path}', which is not below it.");
        }
        bindings[state] = targets;
        return targets;
    }

    private static Vector3 Read(Transform t, AnimatedProperty p) => p switch
    {
        AnimatedProperty.LocalPosition => t.localPosition,
        AnimatedProperty.LocalEulerAngles => t.localEulerAngles,
        AnimatedProperty.LocalScale => t.localScale,
        _ => t is RectTransform rt ? new Vector3(rt.anchoredPosition, 0f) : t.localPosition,
    };

    private static void Write(Transform t, AnimatedProperty p, Vector3 v)
    {
        switch (p)
        {
            case AnimatedProperty.LocalPosition: t.localPosition = v; break;
            case AnimatedProperty.LocalEulerAngles: t.localEulerAngles = v; break;
            case AnimatedProperty.LocalScale: t.localScale = v; break;
            default:
                if (t is RectTransform rt) rt.anchoredPosition = new Vector2(v.X, v.Y);
                else t.localPosition = v;
                break;
        }
    }

    private AnimatorStateInfo Info(AnimatorState? state, float time)
    {
        if (state is null) return new AnimatorStateInfo(string.Empty, 0f, 0f, false, 1f);
        float len = state.clip.length;
        return new AnimatorStateInfo(state.name, len > 0f ? time / len : 0f, len, state.clip.loop, state.speed);
    }

    private void EnsureState()
    {
        if (current is not null || controllerAsset is null) return;
        current = controllerAsset.Default;
        currentTime = 0f;
    }

    private AnimatorState? Lookup(string stateName, string operation)
    {
        var state = controllerAsset?.Find(stateName);
        if (state is null)
            Debug.LogWarning($"Animator.{operation} on '{name}': state '{stateName}' could not be found" +
                (controllerAsset is null ? " (no controller)." : $" in controller '{controllerAsset.name}'."));
        return state;
    }

    private void Queue(string stateName, float fade, float offset, bool isPlay)
    {
        pendingState = stateName;
        pendingFade = fade;
        pendingOffset = offset;
        pendingIsPlay = isPlay;
    }

    private void ApplyPending()
    {
        if (pendingState is null) return;
        var s = pendingState;
        pendingState = null;
        if (pendingIsPlay) Play(s, -1, pendingOffset);
        else CrossFade(s, pendingFade, -1, pendingOffset);
    }

    internal override void OnHierarchyActiveChanged(bool active) => SyncRegistration();

    internal override void OnComponentDestroyed() => AnimationSystem.TryCurrent?.Animators.Remove(this);

    /// <inheritdoc />
    protected internal override void OnCloned(Component template)
    {
        animSlot = -1;
        bindings = new Dictionary<AnimatorState, Transform?[]>();
        snapshot = Array.Empty<Vector3>();
        current = next = null;
    }

    private void SyncRegistration()
    {
        var system = AnimationSystem.TryCurrent;
        if (system is null) return;
        if (!IsDestroyed && enabled && gameObject.activeInHierarchy) system.Animators.Add(this);
        else system.Animators.Remove(this);
    }
}
