namespace Torvane.MXSDK.Platform;

/// <summary>
/// A native key-value container of typed values (text, bool, int, long, float, double), kept in insertion order.
/// Putting an existing key replaces its value in place.
/// </summary>
public sealed class NativeBundle
{
    private readonly List<KeyValuePair<string, object>> entries = new();

    /// <summary>The number of entries.</summary>
    public int Count => entries.Count;

    /// <summary>The entries in the order they were put.</summary>
    public IReadOnlyList<KeyValuePair<string, object>> Entries => entries;

#pragma warning disable IDE1006 // the methods of Android's Bundle, by their Java names
    /// <summary>Puts a text value.</summary>
    public void putString(string key, string value) => Put(key, value);

    /// <summary>Puts a boolean value.</summary>
    public void putBoolean(string key, bool value) => Put(key, value);

    /// <summary>Puts a 32-bit integer.</summary>
    public void putInt(string key, int value) => Put(key, value);

    /// <summary>Puts a 64-bit integer.</summary>
    public void putLong(string key, long value) => Put(key, value);

    /// <summary>Puts a single-precision number.</summary>
    public void putFloat(string key, float value) => Put(key, value);

    /// <summary>Puts a double-precision number.</summary>
    public void putDouble(string key, double value) => Put(key, value);

    /// <summary>True when an entry has the key.</summary>
    public bool containsKey(string key) => entries.Exists(e => e.Key == key);

    /// <summary>The value stored under <paramref name="key"/>, or null.</summary>
    public object? get(string key)
#pragma warning restore IDE1006
    {
        foreach (var e in entries)
            if (e.Key == key) return e.Value;
        return null;
    }

    private void Put(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        int i = entries.FindIndex(e => e.Key == key);
        if (i >= 0) entries[i] = new(key, value);
        else entries.Add(new(key, value));
    }
}
