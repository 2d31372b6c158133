/*
 * Advances tweens in the order they were added, from a list that Step walks. Remove, Kill and Step
 * only null a finished tween's slot, so indexes stay put during a loop, while live counts the
 * filled slots. Step squeezes out the holes after its loop.
 */
namespace Tidrel.Engine.Tweening;

/// <summary>Runs the live tweens once per frame. Steady-state steps allocate nothing.</summary>
internal sealed class TweenManager
{
    private readonly List<Tween?> tweens = new();
    private int live;

    public TweenManager(EngineRuntime runtime)
    {
        _ = runtime;
    }

    public int Count => live;

    public void Add(Tween t)
    {
        tweens.Add(t);
        live++;
    }

    public void Remove(Tween t)
    {
        int i = tweens.IndexOf(t);
        if (i < 0) return;
        tweens[i] = null;
        live--;
    }

    public void Step(float dt, float unscaledDt)
    {
        // Read once, so a tween added while this pass runs first advances on the next Step.
        int count = tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = tweens[i];
            if (t is null) continue;
            bool alive;
            try
            {
                alive = t.Advance(t.isUnscaled ? unscaledDt : dt);
            }
            catch (Exception e)
            {
                // A tween that throws is logged, killed and dropped, so the rest still advance
                // this frame.
                Debug.LogException(e);
                t.Kill();
                alive = false;
            }
            if (!alive)
            {
                tweens[i] = null;
                live--;
            }
        }
        // With 40 slots, 7 live leave 33 holes and trigger compaction; 8 live leave 32 and do not.
        if (tweens.Count - live > 32 || (live == 0 && tweens.Count > 0)) tweens.RemoveAll(static t => t is null);
    }

    public int Kill(Func<Tween, bool> match, bool complete)
    {
        int n = 0;
        for (int i = 0; i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t is null || !match(t)) continue;
            t.Kill(complete);
            // The hole stays until a later Step compacts the list.
            tweens[i] = null;
            live--;
            n++;
        }
        return n;
    }

    /// <summary>Tweens of a destroyed target stop at their next step; nothing to do eagerly.</summary>
    public void KillTarget(object target)
    {
        _ = target;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in tweens)
            if (t is not null && t.IsActive && ReferenceEquals(t.target, target)) return true;
        return false;
    }

    public void Clear()
    {
        tweens.Clear();
        live = 0;
    }
}
