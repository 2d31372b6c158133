namespace Tidrel.Engine.Tweening;

/// <summary>
/// Something that changes over time: a single value (<see cref="Tweener{T}"/>) or a <see cref="Sequence"/>. Tweens start
/// on their own, run in game time (or real time with <c>SetUpdate(true)</c>), and die when their target is destroyed.
/// </summary>
public abstract class Tween
{
    internal float elapsed;
    internal bool started;
    internal bool inSequence;
    internal int completedLoops;
    private bool completeCalled;

    /// <summary>The object it animates, to kill it by.</summary>
    public object? target { get; internal set; }

    /// <summary>An identifier to find and kill it by.</summary>
    public object? id { get; internal set; }

    /// <summary>Seconds of one round.</summary>
    public float duration { get; internal set; }

    /// <summary>Seconds before it starts.</summary>
    public float delay { get; internal set; }

    /// <summary>The curve.</summary>
    public Ease ease { get; internal set; } = EaseFunctions.Default;

    /// <summary>Number of loops; -1 repeats forever.</summary>
    public int loops { get; internal set; } = 1;

    /// <summary>How a loop restarts.</summary>
    public LoopType loopType { get; internal set; } = LoopType.Restart;

    /// <summary>Runs on real time, not game time.</summary>
    public bool isUnscaled { get; internal set; }

    /// <summary>Kill the tween when it completes.</summary>
    public bool autoKill { get; internal set; } = true;

    /// <summary>False once the tween is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>False while paused.</summary>
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>True once it has reached its end.</summary>
    public bool IsComplete { get; private set; }

    internal Action? onComplete;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onKill;
    internal Action? onStart;

    /// <summary>Total time including the delay; infinity for endless loops.</summary>
    public float FullDuration => loops < 0 ? float.PositiveInfinity : delay + duration * Math.Max(1, loops);

    /// <summary>Stops the tween (jumping to its end when asked).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        onKill?.Invoke();
    }

    /// <summary>Jumps to the end (of the last loop) and runs the completion callback.</summary>
    public void Complete()
    {
        if (!IsActive || loops < 0) return;
        Goto(FullDuration);
    }

    /// <summary>Pauses the tween.</summary>
    public void Pause() => IsPlaying = false;

    /// <summary>Resumes the tween.</summary>
    public void Play() => IsPlaying = true;

    /// <summary>Whether the target this tween acts on has been destroyed.</summary>
    internal bool TargetDead => target is EngineObject eo && eo.IsDestroyed;

    /// <summary>Advances by <paramref name="dt"/>; returns false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (TargetDead)
        {
            Kill();
            return false;
        }
        if (!IsPlaying) return true;
        Goto(elapsed + dt);
        return IsActive && !(IsComplete && autoKill);
    }

    /// <summary>Moves to an absolute time (delay included).</summary>
    internal void Goto(float time)
    {
        elapsed = time;
        if (elapsed < delay) return;
        if (!started)
        {
            started = true;
            Startup();
            onStart?.Invoke();
        }
        float t = elapsed - delay;
        if (duration <= 0f)
        {
            ApplyLoop(1, loops < 0 ? 0 : Math.Max(1, loops) - 1);
            Finish();
            return;
        }
        int loop = (int)MathF.Floor(t / duration);
        if (loops >= 0 && loop >= Math.Max(1, loops))
        {
            int last = Math.Max(1, loops) - 1;
            while (completedLoops < last) { completedLoops++; onStepComplete?.Invoke(); }
            ApplyLoop(1f, last);
            Finish();
            return;
        }
        while (completedLoops < loop)
        {
            ApplyLoop(1f, completedLoops);
            completedLoops++;
            onStepComplete?.Invoke();
            OnLoopRestart(completedLoops);
        }
        ApplyLoop((t - loop * duration) / duration, loop);
        onUpdate?.Invoke();
    }

    private void ApplyLoop(float fraction, int loop)
    {
        bool backwards = loopType == LoopType.Yoyo && (loop & 1) == 1;
        float f = backwards ? 1f - fraction : fraction;
        Apply(f, loop);
    }

    private void Finish()
    {
        onUpdate?.Invoke();
        if (completeCalled) return;
        completeCalled = true;
        IsComplete = true;
        onStepComplete?.Invoke();
        onComplete?.Invoke();
        if (autoKill && !inSequence) Kill();
    }

    /// <summary>Captures start values the first time the tween runs.</summary>
    internal abstract void Startup();

    /// <summary>Applies the state at a fraction [0, 1] of a loop (before easing).</summary>
    internal abstract void Apply(float fraction, int loop);

    internal virtual void OnLoopRestart(int loop) { }

    /// <summary>Puts the state back to where the tween started (sequences use it when they restart).</summary>
    internal virtual void Rewind()
    {
        if (started) Apply(0f, 0);
        elapsed = 0f;
        completedLoops = 0;
        completeCalled = false;
        IsComplete = false;
    }
}
