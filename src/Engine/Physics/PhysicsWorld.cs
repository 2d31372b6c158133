using System.Runtime.InteropServices;

namespace Tidrel.Engine;

/// <summary>
/// The colliders of one running engine, their ray casts and the contact step. Each step refreshes the world boxes of
/// colliders whose transform changed, keeps them sorted along X (sweep and prune: with mostly still colliders the sort
/// does almost nothing), tests the boxes whose X ranges overlap, and sends enter, stay and exit notifications to the
/// behaviours on both objects. Pairs where neither object listens for contacts are not tested.
/// </summary>
internal sealed class PhysicsWorld : IFrameSystem
{
    private const byte Enter = 0, Stay = 1, Exit = 2;

    private static PhysicsWorld? cached;

    private readonly EngineRuntime runtime;
    private readonly RegisteredSet<Collider> colliders = new(static c => c.physicsSlot, static (c, s) => c.physicsSlot = s);
    private readonly List<Collider> sweep = new();
    private int sweepVersion = -1;
    // Sized for a busy room up front (a held object's parts over several places at once), so that a frame with more
    // contacts than before does not grow the tables mid-play.
    private readonly Dictionary<long, ContactPair> pairs = new(256);
    private readonly List<(byte kind, ContactPair pair)> events = new(256);
    private readonly List<long> stale = new(256);
    private readonly List<ContactPair> released = new(256);
    private readonly Stack<ContactPair> pool = new();
    private int stamp;
    // Contacts kept under their key and stamped by this step so far.
    private int touched;
    private bool dispatching;

    public PhysicsWorld(EngineRuntime runtime)
    {
        this.runtime = runtime;
        Physics.ResetSettings();
    }

    public static PhysicsWorld Current
        => TryCurrent ?? throw new InvalidOperationException("The physics system is not part of the running engine.");

    public static PhysicsWorld? TryCurrent
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            var rt = EngineRuntime.Current;
            if (cached is null || !ReferenceEquals(cached.runtime, rt)) cached = rt.GetSystem<PhysicsWorld>();
            return cached;
        }
    }

    public IReadOnlyList<Collider> Colliders => colliders.Items;

    /// <summary>Number of pairs currently in contact.</summary>
    public int ContactCount => pairs.Count;

    public void Register(Collider c) => colliders.Add(c);

    public void Unregister(Collider c) => colliders.Remove(c);

    public void OnPhase(FramePhase phase)
    {
        if (phase == FramePhase.FixedUpdate && runtime.DeltaTime > 0f) Step();
    }

    public void Shutdown()
    {
        colliders.Clear();
        sweep.Clear();
        pairs.Clear();
        events.Clear();
        released.Clear();
        pool.Clear();
    }

    // ---- Contacts ----

    public void Step()
    {
        if (dispatching) return;
        stamp++;
        if (sweepVersion != colliders.Version)
        {
            sweep.Clear();
            for (int i = 0; i < colliders.Count; i++) sweep.Add(colliders[i]);
            sweepVersion = colliders.Version;
        }
        // The list does not change during the step: its items are read as a span (no call per element in precompiled code).
        var items = CollectionsMarshal.AsSpan(sweep);
        for (int i = 0; i < items.Length; i++) items[i].RefreshWorldShape();
        SortSweep(items);

        events.Clear();
        touched = 0;
        int n = items.Length;
        for (int i = 0; i < n; i++)
        {
            var a = items[i];
            var aMin = a.worldBounds.min;
            var aMax = a.worldBounds.max;
            for (int j = i + 1; j < n; j++)
            {
                var b = items[j];
                var bMin = b.worldBounds.min;
                if (bMin.X > aMax.X) break;
                var bMax = b.worldBounds.max;
                if (bMin.Y > aMax.Y || bMax.Y < aMin.Y || bMin.Z > aMax.Z || bMax.Z < aMin.Z) continue;
                if (ReferenceEquals(a.gameObject, b.gameObject)) continue;
                if (!HasReceiver(a) && !HasReceiver(b)) continue;
                var (lo, hi) = a.id < b.id ? (a, b) : (b, a);
                long key = ((long)lo.id << 32) | (uint)hi.id;
                // A contact whose two boxes have not moved since they were last found overlapping still overlaps.
                bool known = pairs.TryGetValue(key, out var pair);
                if (!(known && pair!.RevisionA == lo.worldRevision && pair.RevisionB == hi.worldRevision
                    && ReferenceEquals(pair.A, lo) && ReferenceEquals(pair.B, hi))
                    && !OrientedBox.Overlap(a.worldBox, b.worldBox)) continue;
                Touch(lo, hi, key, known ? pair : null);
            }
        }

        // Every kept contact was touched this step (each pair of colliders is met once): none has ended.
        if (touched != pairs.Count)
        {
            foreach (var kv in pairs)
            {
                if (kv.Value.Stamp == stamp) continue;
                events.Add((Exit, kv.Value));
                released.Add(kv.Value);
                stale.Add(kv.Key);
            }
            for (int i = 0; i < stale.Count; i++) pairs.Remove(stale[i]);
            stale.Clear();
        }

        Dispatch();
    }

    // a has the lower id; pair is the contact already kept under key, if any.
    private void Touch(Collider a, Collider b, long key, ContactPair? pair)
    {
        bool trigger = a.isTrigger || b.isTrigger;
        touched++;
        if (pair is not null)
        {
            if (pair.Trigger == trigger && ReferenceEquals(pair.A, a) && ReferenceEquals(pair.B, b))
            {
                pair.Stamp = stamp;
                pair.RevisionA = a.worldRevision;
                pair.RevisionB = b.worldRevision;
                events.Add((Stay, pair));
                return;
            }
            // The kind of contact changed (a trigger flag flipped): end the old one, begin the new one.
            events.Add((Exit, pair));
            released.Add(pair);
        }
        pair = (pool.Count > 0 ? pool.Pop() : new ContactPair()).Set(a, b, trigger, stamp);
        pair.RevisionA = a.worldRevision;
        pair.RevisionB = b.worldRevision;
        pairs[key] = pair;
        events.Add((Enter, pair));
    }

    private bool HasReceiver(Collider c)
    {
        if (c.receiverStamp == stamp) return c.hasReceiver;
        bool found = false;
        var comps = c.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].contactReceiver is { } mb && mb.enabled && !mb.IsDestroyed)
            {
                found = true;
                break;
            }
        }
        c.receiverStamp = stamp;
        c.hasReceiver = found;
        return found;
    }

    private static void SortSweep(Span<Collider> sweep)
    {
        // Insertion sort: nearly sorted from the last step, so close to linear.
        for (int i = 1; i < sweep.Length; i++)
        {
            var item = sweep[i];
            float key = item.worldBounds.min.X;
            int j = i - 1;
            while (j >= 0 && sweep[j].worldBounds.min.X > key)
            {
                sweep[j + 1] = sweep[j];
                j--;
            }
            sweep[j + 1] = item;
        }
    }

    private void Dispatch()
    {
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var (kind, pair) = events[i];
                Deliver(kind, pair, pair.A, pair.B, pair.ForA);
                Deliver(kind, pair, pair.B, pair.A, pair.ForB);
            }
        }
        finally
        {
            dispatching = false;
            events.Clear();
            foreach (var p in released)
            {
                p.Release();
                pool.Push(p);
            }
            released.Clear();
        }
    }

    private static void Deliver(byte kind, ContactPair pair, Collider self, Collider other, Collision? collision)
    {
        if (self.IsDestroyed) return;
        var go = self.gameObject;
        if (go.IsDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].contactReceiver is not { } mb || !mb.isActiveAndEnabled) continue;
            try
            {
                if (pair.Trigger)
                {
                    if (kind == Enter) mb.OnTriggerEnter(other);
                    else if (kind == Stay) mb.OnTriggerStay(other);
                    else mb.OnTriggerExit(other);
                }
                else
                {
                    if (kind == Enter) mb.OnCollisionEnter(collision!);
                    else if (kind == Stay) mb.OnCollisionStay(collision!);
                    else mb.OnCollisionExit(collision!);
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    // ---- Ray casts ----

    public bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, Func<Collider, bool>? accept)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            c.RefreshWorldShape();
            if (!c.worldBox.Raycast(ray, best, out float d, out var normal)) continue;
            if (found && d >= best) continue;
            if (accept is not null && !accept(c)) continue;
            best = d;
            found = true;
            hit = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = normal };
        }
        return found;
    }

    public void RaycastAll(in Ray ray, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> results)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            c.RefreshWorldShape();
            if (!c.worldBox.Raycast(ray, maxDistance, out float d, out var normal)) continue;
            results.Add(new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = normal });
        }
        results.Sort(static (x, y) => x.distance.CompareTo(y.distance));
    }

    public int RaycastNonAlloc(in Ray ray, RaycastHit[] results, float maxDistance, int layerMask, bool hitTriggers)
    {
        int count = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Eligible(c, layerMask, hitTriggers)) continue;
            c.RefreshWorldShape();
            if (!c.worldBox.Raycast(ray, maxDistance, out float d, out var normal)) continue;
            var h = new RaycastHit { collider = c, distance = d, point = ray.GetPoint(d), normal = normal };
            // Keep the nearest ones, sorted.
            int pos = count;
            while (pos > 0 && results[pos - 1].distance > d) pos--;
            if (pos >= results.Length) continue;
            int last = Math.Min(count, results.Length - 1);
            for (int k = last; k > pos; k--) results[k] = results[k - 1];
            results[pos] = h;
            if (count < results.Length) count++;
        }
        return count;
    }

    private static bool Eligible(Collider c, int layerMask, bool hitTriggers)
    {
        if (c.isTrigger && !hitTriggers) return false;
        return (layerMask & (1 << (c.gameObject.layer & 31))) != 0;
    }
}
