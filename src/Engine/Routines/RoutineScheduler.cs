/*
 * Drives iterator-based routines. Start runs one up to its first unmet wait and gives it a slot in
 * a list if it has not ended. Step and StepEndOfFrame go over that list through Run, which asks
 * Ready whether the recorded wait is over and lets Advance move the iterator and record the next
 * wait. Finish empties a slot without shifting the others, and Compact closes the gaps after a
 * pass.
 */
using System.Collections;

namespace Tidrel.Engine;

/// <summary>Runs routines: each resumes when what it yielded is satisfied. Steady-state steps allocate nothing.</summary>
internal sealed class RoutineScheduler
{
    private readonly EngineRuntime runtime;
    /// <summary>
    /// Null marks the slot of a finished routine. For a live one, active[co.slot] is co, which lets
    /// Finish find it without a search; liveCount is the number of non-null slots.
    /// </summary>
    private readonly List<Coroutine?> active = new();
    private int liveCount;

    public RoutineScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => liveCount;

    public Coroutine Start(MonoBehaviour? owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        // The first step runs synchronously, up to the first yield.
        Advance(co);
        // A routine that ended in its first step gets no slot, and the caller receives a finished
        // handle.
        if (!co.IsDone)
        {
            co.slot = active.Count;
            active.Add(co);
            liveCount++;
        }
        return co;
    }

    public void Stop(Coroutine co)
    {
        if (co.IsDone) return;
        Finish(co);
    }

    public void StopAll(MonoBehaviour owner)
    {
        for (int i = 0; i < active.Count; i++)
        {
            var co = active[i];
            if (co is not null && co.owner == owner) Finish(co);
        }
    }

    /// <summary>Resumes every routine whose wait is over, except those waiting for the end of the frame.</summary>
    public void Step() => Run(endOfFrame: false);

    public void StepEndOfFrame() => Run(endOfFrame: true);

    private void Run(bool endOfFrame)
    {
        // Routines started during this pass are appended past the count and wait for a later pass.
        int count = active.Count;
        int frame = runtime.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var co = active[i];
            if (co is null) continue;
            // An inactive object ends its routines for good rather than pausing them, while
            // disabling the behaviour alone does not. Routines without an owner skip this check.
            if (co.owner is not null && (co.owner.IsDestroyed || !co.owner.gameObject.activeInHierarchy))
            {
                Finish(co);
                continue;
            }
            // Each pass takes only its own kind of wait, so an end-of-frame wait begun in Step is
            // left for the next StepEndOfFrame.
            if (endOfFrame != (co.waitKind == Coroutine.WaitKind.EndOfFrame)) continue;
            if (!Ready(co, frame)) continue;
            Advance(co);
            if (co.IsDone) Finish(co);
        }
        Compact();
    }

    private bool Ready(Coroutine co, int frame)
    {
        switch (co.waitKind)
        {
            case Coroutine.WaitKind.NextFrame:
                // Strictly less, so a wait recorded in frame 10 is over from frame 11 on, even
                // when the routine was started just before this pass.
                return co.waitUntil < frame;
            case Coroutine.WaitKind.GameTime:
                return runtime.Time >= co.waitUntil;
            case Coroutine.WaitKind.RealTime:
                return runtime.UnscaledTime >= co.waitUntil;
            case Coroutine.WaitKind.EndOfFrame:
                return true;
            case Coroutine.WaitKind.Custom:
                return !((CustomYieldInstruction)co.waitObject!).keepWaiting;
            case Coroutine.WaitKind.Routine:
                return ((Coroutine)co.waitObject!).IsDone;
            case Coroutine.WaitKind.Operation:
                return ((AsyncOperation)co.waitObject!).isDone;
            default:
                return true;
        }
    }

    private void Advance(Coroutine co)
    {
        // Loops until a wait has to be recorded or the routine ends. Waits already met and nested
        // iterators go on at once, without costing a frame.
        while (true)
        {
            var it = co.current;
            if (it is null)
            {
                co.IsDone = true;
                return;
            }
            bool moved;
            try
            {
                moved = it.MoveNext();
            }
            catch (Exception e)
            {
                // Ends the whole routine: the iterators in outer are not resumed and do not see
                // the exception.
                Debug.LogException(e);
                co.IsDone = true;
                return;
            }
            if (!moved)
            {
                if (co.outer is { Count: > 0 })
                {
                    co.current = co.outer.Pop();
                    continue;
                }
                co.current = null;
                co.IsDone = true;
                return;
            }
            var y = it.Current;
            switch (y)
            {
                case null:
                    co.waitKind = Coroutine.WaitKind.NextFrame;
                    co.waitUntil = runtime.FrameCount;
                    co.waitObject = null;
                    return;
                case WaitForSeconds w:
                    co.waitKind = Coroutine.WaitKind.GameTime;
                    co.waitUntil = runtime.Time + w.seconds;
                    return;
                case WaitForSecondsRealtime r:
                    co.waitKind = Coroutine.WaitKind.RealTime;
                    co.waitUntil = runtime.UnscaledTime + r.seconds;
                    return;
                case WaitForEndOfFrame:
                    co.waitKind = Coroutine.WaitKind.EndOfFrame;
                    return;
                case CustomYieldInstruction c:
                    if (!c.keepWaiting) continue;
                    co.waitKind = Coroutine.WaitKind.Custom;
                    co.waitObject = c;
                    return;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.waitKind = Coroutine.WaitKind.Routine;
                    co.waitObject = other;
                    return;
                case AsyncOperation op:
                    if (op.isDone) continue;
                    co.waitKind = Coroutine.WaitKind.Operation;
                    co.waitObject = op;
                    return;
                // The current iterator is parked on the stack and resumes after this yield once
                // the nested one is exhausted, all under the same handle.
                case IEnumerator nested:
                    (co.outer ??= new Stack<IEnumerator>()).Push(it);
                    co.current = nested;
                    continue;
                default:
                    // Any other value waits one frame.
                    co.waitKind = Coroutine.WaitKind.NextFrame;
                    co.waitUntil = runtime.FrameCount;
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.IsDone = true;
        co.current = null;
        co.outer?.Clear();
        co.waitObject = null;
        // Holds only while the routine is in the list, so finishing twice, as when a routine stops
        // itself while Run is advancing it, lowers liveCount once.
        if (co.slot >= 0 && co.slot < active.Count && active[co.slot] == co)
        {
            active[co.slot] = null;
            liveCount--;
        }
        co.slot = -1;
    }

    private void Compact()
    {
        // Gaps are left until 16 gather or nothing is live: 40 slots with 30 live stay as they
        // are, but with 20 live they shrink to 20.
        if (active.Count - liveCount < 16 && liveCount > 0) return;
        int w = 0;
        for (int r = 0; r < active.Count; r++)
        {
            var co = active[r];
            if (co is null) continue;
            co.slot = w;
            active[w++] = co;
        }
        active.RemoveRange(w, active.Count - w);
    }

    public void Clear()
    {
        foreach (var co in active)
            if (co is not null) { co.IsDone = true; co.current = null; }
        active.Clear();
        liveCount = 0;
    }
}
