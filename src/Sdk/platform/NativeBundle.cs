namespace Torvane.MXSDK.Platform;

/// <summary>
/// A native key-value container of typed values (text, bool, int, long, float, double), kept in insertion order.
/// Putting an existing key replaces its value in place.
/// </summary>
public sealed class NativeBundle
{
    private readonly List<KeyValuePair<string, object>> entries = new();

    public int Count => entries.Count;

    public IReadOnlyList<KeyValuePair<string, object>> Entries => entries;

#pragma warning disable IDE1006 // the methods of Android's Bundle, by their Java names
    public void putString(string key, string value) => Put(key, value);

    public void putBoolean(string key, bool value) => Put(key, value);

    public void putInt(string key, int value) => Put(key, value);

    public void putLong(string key, long value) => Put(key, value);

    public void putFloat(string key, float value) => Put(key, value);

    public void putDouble(string key, double value) => Put(key, value);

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
