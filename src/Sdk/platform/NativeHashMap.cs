namespace Torvane.MXSDK.Platform;

/// <summary>A native hash map of boxed native values (strings, booleans, integers, longs, floats, doubles).</summary>
public sealed class NativeHashMap
{
    private readonly Dictionary<object, object> map = new();

#pragma warning disable IDE1006 // the methods of java.util.HashMap, by their Java names
    /// <summary>The number of pairs.</summary>
    public int size() => map.Count;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and answers the value it replaced, or null.</summary>
    public object? put(object key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        map.TryGetValue(key, out var previous);
        map[key] = value;
        return previous;
    }

    /// <summary>The value stored under the key, or null.</summary>
    public object? get(object key) => map.TryGetValue(key, out var v) ? v : null;
#pragma warning restore IDE1006

    /// <summary>The stored pairs.</summary>
    public IReadOnlyDictionary<object, object> Entries => map;
}
