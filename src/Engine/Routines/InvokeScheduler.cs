/*
 * Calls a behaviour's methods by name after a delay, once or repeatedly, timed by the runtime's
 * Time. Schedule resolves the name to a cached delegate and queues an entry, and Step calls the
 * entries that are due. Cancel only flags entries and Step removes flagged ones after its loop, so
 * the list's indexes hold while callbacks schedule or cancel.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tidrel.Engine;

/// <summary>Delayed and repeated calls of a behaviour's parameterless method, by name.</summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Shared by all scheduler instances. A null value records that the type has no such method, so
    /// the failed lookup is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<MonoBehaviour>?> Methods = new();

    private readonly EngineRuntime runtime;
    private readonly List<Entry> entries = new();

    public InvokeScheduler(EngineRuntime runtime) => this.runtime = runtime;

    private sealed class Entry
    {
        public required MonoBehaviour Owner;
        public required string Method;
        public required Action<MonoBehaviour> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    public void Schedule(MonoBehaviour owner, string methodName, float delay, float repeat)
    {
        var call = Methods.GetOrAdd((owner.GetType(), methodName), static key => Bind(key.Item1, key.Item2));
        if (call is null)
        {
            Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        entries.Add(new Entry { Owner = owner, Method = methodName, Call = call, Due = runtime.Time + Math.Max(0f, delay), Repeat = repeat });
    }

    private static Action<MonoBehaviour>? Bind(Type type, string name)
    {
        // Reflection does not return a base class's private methods when asked on the derived
        // type, so each level is searched on its own, most derived first.
        for (var t = type; t is not null && t != typeof(MonoBehaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
            if (m is not null) return mb => m.Invoke(mb, null);
        }
        return null;
    }

    public void Cancel(MonoBehaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (methodName is null || e.Method == methodName)) e.Cancelled = true;
    }

    public bool IsInvoking(MonoBehaviour owner, string? methodName)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (methodName is null || e.Method == methodName)) return true;
        return false;
    }

    public void Step()
    {
        if (entries.Count == 0) return;
        double now = runtime.Time;
        // Entries added by a callback land past this count and wait for the next Step.
        int count = entries.Count;
        bool removeAny = false;
        for (int i = 0; i < count; i++)
        {
            var e = entries[i];
            if (e.Cancelled || e.Owner.IsDestroyed) { e.Cancelled = true; removeAny = true; continue; }
            if (now < e.Due) continue;
            // Invokes keep running on disabled behaviours but not on inactive objects.
            if (!e.Owner.gameObject.activeInHierarchy) continue;
            try
            {
                e.Call(e.Owner);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogException(ex.InnerException ?? ex);
            }
            // Counting from the due time, not from now, keeps the rhythm: due at 2.0 with repeat
            // 0.5 and stepped at 2.3, the next call is due at 2.5. After a long gap it catches up
            // by one call per Step.
            if (e.Repeat > 0f) e.Due += e.Repeat;
            else { e.Cancelled = true; removeAny = true; }
        }
        if (removeAny) entries.RemoveAll(static e => e.Cancelled);
    }

    public void Clear() => entries.Clear();
}
