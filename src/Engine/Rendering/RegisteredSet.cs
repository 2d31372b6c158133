namespace Tidrel.Engine;

/// <summary>
/// An unordered set of live engine components with O(1) add and remove. Each member stores its own slot through the
/// accessors given at construction. Iterating by index allocates nothing.
/// </summary>
internal sealed class RegisteredSet<T> where T : class
{
    private readonly List<T> items = new();
    private readonly Func<T, int> getSlot;
    private readonly Action<T, int> setSlot;

    public RegisteredSet(Func<T, int> getSlot, Action<T, int> setSlot)
    {
        this.getSlot = getSlot;
        this.setSlot = setSlot;
    }

    public int Count => items.Count;

    public T this[int index] => items[index];

    public IReadOnlyList<T> Items => items;

    /// <summary>Bumped on every add or remove, so views can tell when their cached copies are stale.</summary>
    public int Version { get; private set; }

    public bool Contains(T item)
    {
        int slot = getSlot(item);
        return slot >= 0 && slot < items.Count && ReferenceEquals(items[slot], item);
    }

    public void Add(T item)
    {
        if (Contains(item)) return;
        setSlot(item, items.Count);
        items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!Contains(item)) return;
        int slot = getSlot(item);
        int last = items.Count - 1;
        if (slot != last)
        {
            var moved = items[last];
            items[slot] = moved;
            setSlot(moved, slot);
        }
        items.RemoveAt(last);
        setSlot(item, -1);
        Version++;
    }

    public void Clear()
    {
        foreach (var item in items) setSlot(item, -1);
        items.Clear();
        Version++;
    }
}
