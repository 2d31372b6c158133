namespace Halvern.CrossPromo;

/// <summary>
/// A priority queue that hands out the lowest priority value first and, among equal values, the item queued first.
/// An item's priority can be changed while it waits; it keeps its place among items of the new value by the time it
/// was first queued. Not thread-safe.
/// </summary>
public sealed class StablePriorityQueue<T> where T : class
{
    private readonly SortedSet<Entry> entries = new(EntryComparer.Instance);
    private readonly Dictionary<T, Entry> lookup = new(ReferenceEqualityComparer.Instance);
    private long nextSequence;

    /// <summary>The number of queued items.</summary>
    public int Count => entries.Count;

    /// <summary>True when the item is queued.</summary>
    public bool Contains(T item) => lookup.ContainsKey(item);

    /// <summary>Queues <paramref name="item"/>; an item already queued only gets the new priority.</summary>
    public void Enqueue(T item, float priority)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (lookup.ContainsKey(item))
        {
            UpdatePriority(item, priority);
            return;
        }
        var entry = new Entry(item, priority, nextSequence++);
        entries.Add(entry);
        lookup[item] = entry;
    }

    /// <summary>The item's priority, when it is queued.</summary>
    public bool TryGetPriority(T item, out float priority)
    {
        if (lookup.TryGetValue(item, out var entry))
        {
            priority = entry.Priority;
            return true;
        }
        priority = 0f;
        return false;
    }

    /// <summary>Gives a queued item a new priority; false when the item is not queued.</summary>
    public bool UpdatePriority(T item, float priority)
    {
        if (!lookup.TryGetValue(item, out var entry)) return false;
        entries.Remove(entry);
        var updated = entry with { Priority = priority };
        entries.Add(updated);
        lookup[item] = updated;
        return true;
    }

    /// <summary>Takes the item of highest priority (the earliest of equals); false when empty.</summary>
    public bool TryDequeue(out T item)
    {
        if (entries.Count == 0)
        {
            item = null!;
            return false;
        }
        var first = entries.Min!;
        entries.Remove(first);
        lookup.Remove(first.Item);
        item = first.Item;
        return true;
    }

    /// <summary>Removes every item.</summary>
    public void Clear()
    {
        entries.Clear();
        lookup.Clear();
    }

    private sealed record Entry(T Item, float Priority, long Sequence);

    private sealed class EntryComparer : IComparer<Entry>
    {
        public static readonly EntryComparer Instance = new();

        public int Compare(Entry? x, Entry? y)
        {
            if (ReferenceEquals(x, y)) return 0;
            if (x is null) return -1;
            if (y is null) return 1;
            var byPriority = x.Priority.CompareTo(y.Priority);
            return byPriority != 0 ? byPriority : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
