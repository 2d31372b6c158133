namespace Tidrel.Engine.Tweening;

/// <summary>Fluent settings of tweens (they return the tween itself, so calls chain).</summary>
public static class TweenSettings
{
    /// <summary>The curve.</summary>
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        return t;
    }

    /// <summary>Rounds to run (-1: forever) and how each restarts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t.started) throw new InvalidOperationException("Loops cannot change after a tween has started.");
        t.loops = loops == 0 ? 1 : loops < 0 ? -1 : loops;
        t.loopType = loopType;
        return t;
    }

    /// <summary>Seconds before the tween starts.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        t.delay = Math.Max(0f, delay);
        return t;
    }

    /// <summary>With true the tween runs in real time, unaffected by the time scale and pauses.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.isUnscaled = unscaled;
        return t;
    }

    /// <summary>The object it animates, to kill it by.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>An identifier to find and kill it by.</summary>
    public static T SetId<T>(this T t, object id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>Whether the tween is killed when it completes.</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>Calls back when the tween completes.</summary>
    public static T OnComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onComplete = callback;
        return t;
    }

    /// <summary>Calls back on every step.</summary>
    public static T OnUpdate<T>(this T t, Action callback) where T : Tween
    {
        t.onUpdate = callback;
        return t;
    }

    /// <summary>Calls back at the end of each round.</summary>
    public static T OnStepComplete<T>(this T t, Action callback) where T : Tween
    {
        t.onStepComplete = callback;
        return t;
    }

    /// <summary>Calls back when the tween starts.</summary>
    public static T OnStart<T>(this T t, Action callback) where T : Tween
    {
        t.onStart = callback;
        return t;
    }

    /// <summary>Calls back when the tween is killed.</summary>
    public static T OnKill<T>(this T t, Action callback) where T : Tween
    {
        t.onKill = callback;
        return t;
    }
}
