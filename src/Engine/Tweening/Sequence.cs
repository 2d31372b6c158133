/*
 * Plays child tweens and callbacks against a single clock. The building methods record start times
 * and stretch the total duration, and Own takes each child away from the manager, so that it
 * advances only when the sequence moves it. Once running, the inherited Goto calls Apply with a
 * fraction of the loop, which becomes timeline seconds and then a Goto on the children. Building
 * must be finished before the first Goto past the delay, since Own rejects tweens after that.
 */
namespace Tidrel.Engine.Tweening;

/// <summary>Tweens and callbacks laid out on one timeline: appended one after another or joined to the previous one.</summary>
public sealed class Sequence : Tween
{
    private readonly List<(float at, Tween tween)> items = new();
    private readonly List<(float at, Action callback)> callbacks = new();
    /// <summary>
    /// Parallel to callbacks by index, so both lists must grow together.
    /// </summary>
    private readonly List<bool> fired = new();
    /// <summary>
    /// Start time that Join uses; Append and AppendInterval move it, Insert does not.
    /// </summary>
    private float lastStart;
    /// <summary>
    /// Timeline seconds applied last; Apply compares against it to tell the direction.
    /// </summary>
    private float localTime;

    internal Sequence()
    {
        ease = Ease.Linear;
    }

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        Own(tween);
        lastStart = duration;
        items.Add((lastStart, tween));
        // FullDuration counts the child's delay and loops. After a 2 s tween, appending a 1 s one
        // puts it at 2 and ends at 3; joining a 4 s one then also starts at 2 and ends at 6.
        duration = Math.Max(duration, lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a tween that starts together with the previously appended one.</summary>
    public Sequence Join(Tween tween)
    {
        Own(tween);
        items.Add((lastStart, tween));
        duration = Math.Max(duration, lastStart + tween.FullDuration);
        return this;
    }

    /// <summary>Runs the tween from the given time on.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        Own(tween);
        items.Add((atPosition, tween));
        duration = Math.Max(duration, atPosition + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a pause at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        lastStart = duration;
        duration += Math.Max(0f, interval);
        return this;
    }

    /// <summary>Adds a pause at the start.</summary>
    public Sequence PrependInterval(float interval)
    {
        for (int i = 0; i < items.Count; i++) items[i] = (items[i].at + interval, items[i].tween);
        for (int i = 0; i < callbacks.Count; i++) callbacks[i] = (callbacks[i].at + interval, callbacks[i].callback);
        duration += interval;
        return this;
    }

    /// <summary>Calls back at the current end of the sequence.</summary>
    public Sequence AppendCallback(Action callback)
    {
        callbacks.Add((duration, callback));
        fired.Add(false);
        return this;
    }

    /// <summary>Calls back at the given time.</summary>
    public Sequence InsertCallback(float atPosition, Action callback)
    {
        callbacks.Add((atPosition, callback));
        fired.Add(false);
        duration = Math.Max(duration, atPosition);
        return this;
    }

    private void Own(Tween tween)
    {
        // The checks come before any change, so a rejected tween stays with the manager.
        if (float.IsPositiveInfinity(tween.FullDuration))
            throw new ArgumentException("An endlessly looping tween cannot be nested in a sequence.", nameof(tween));
        if (tween.inSequence) throw new ArgumentException("The tween already belongs to a sequence.", nameof(tween));
        if (started) throw new InvalidOperationException("Tweens cannot be added to a sequence that has started.");
        tween.inSequence = true;
        DOTween.Manager.Remove(tween);
        target ??= tween.target;
    }

    /// <summary>
    /// Children capture their own start values when the timeline first reaches them.
    /// </summary>
    internal override void Startup() { }

    internal override void Apply(float fraction, int loop)
    {
        float to = fraction * duration;
        float from = localTime;
        if (to < from)
        {
            // Yoyo loops run the timeline backwards.
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var (at, tw) = items[i];
                if (tw.TargetDead || !tw.started && to >= at) continue;
                if (tw.started) tw.Goto(Math.Clamp(to - at, 0f, tw.FullDuration));
            }
        }
        else
        {
            for (int i = 0; i < items.Count; i++)
            {
                var (at, tw) = items[i];
                if (tw.TargetDead || !tw.IsActive) continue;
                if (to < at) continue;
                // A child at 2 lasting 1 s gets 1, not 1.5, when the timeline is at 3.5.
                tw.Goto(Math.Min(to - at, tw.FullDuration));
            }
            for (int i = 0; i < callbacks.Count; i++)
            {
                if (fired[i] || to < callbacks[i].at) continue;
                // Marked before the call, so a callback that moves this sequence again does not
                // run twice.
                fired[i] = true;
                callbacks[i].callback();
            }
        }
        localTime = to;
    }

    internal override void OnLoopRestart(int loop)
    {
        if (loopType != LoopType.Restart) return;
        // Last to first, so that where several tweens share a property the earliest one's start
        // value is written last.
        for (int i = items.Count - 1; i >= 0; i--) items[i].tween.Rewind();
        // Without this the next loop's smaller time would look like backward play.
        localTime = 0f;
        for (int i = 0; i < fired.Count; i++) fired[i] = false;
    }
}
