using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tidrel.Engine;

/// <summary>
/// Integer, float and text values by key, kept in one JSON file of the data directory. Changes are written atomically at
/// the end of the frame they happen in (at most every quarter second), on <see cref="Save"/>, on pause and on quit.
/// File form: <c>{"key": 3, "other": "text", "ratio": {"f": 0.5}}</c> (floats are boxed so 1.0 stays a float).
/// </summary>
internal sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    private const double MinSaveInterval = 0.25;

    private readonly string path;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    // On the engine's clock (virtual in headless runs), so saves fall on the same frames however fast frames run.
    private double now, savedAt;
    private volatile bool dirty;

    private readonly record struct Entry(char Kind, long I, double F, string? S);

    public PreferencesStore(string path)
    {
        this.path = path;
        Load();
    }

    public string FilePath => path;

    private void Load()
    {
        if (!File.Exists(path)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                ?? throw new JsonException("the document is not a JSON object");
            foreach (var (key, node) in root)
            {
                if (!TryRead(node, out var entry))
                {
                    Debug.LogWarning($"Preferences: ignoring key '{key}' with a value of an unknown kind.");
                    continue;
                }
                values[key] = entry;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or ArgumentException)
        {
            // ArgumentException: a key written twice; the document cannot be trusted as a whole.
            values.Clear();
            Debug.LogError($"Preferences file '{path}' is unreadable ({e.Message}); starting with empty preferences (the file is kept as '{FileName}.corrupt').");
            try
            {
                File.Copy(path, path + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>One stored value; false for a kind this store does not write or a value it cannot read back.</summary>
    private static bool TryRead(JsonNode? node, out Entry entry)
    {
        entry = default;
        try
        {
            switch (node)
            {
                case JsonValue v when v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out long l):
                    entry = new Entry('i', l, 0, null);
                    return true;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    entry = new Entry('s', 0, 0, v.GetValue<string>());
                    return true;
                case JsonObject o when o["f"] is JsonValue f && f.GetValueKind() == JsonValueKind.Number && double.IsFinite(f.GetValue<double>()):
                    entry = new Entry('f', 0, f.GetValue<double>(), null);
                    return true;
                default:
                    return false;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // A text that is not valid UTF-16 (a lone surrogate), or a number out of every range.
            return false;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public int GetInt(string key, int fallback)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == 'i' ? unchecked((int)e.I) : fallback;
    }

    public float GetFloat(string key, float fallback)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == 'f' ? (float)e.F : fallback;
    }

    public string GetString(string key, string fallback)
    {
        lock (gate) return values.TryGetValue(key, out var e) && e.Kind == 's' ? e.S! : fallback;
    }

    public void SetInt(string key, int value) => Set(key, new Entry('i', value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry('f', 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry('s', 0, 0, value ?? string.Empty));

    private void Set(string key, Entry value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && old == value) return;
            values[key] = value;
            dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Saves changed values, at most every quarter second of <paramref name="unscaledTime"/> (the engine's real-time clock).</summary>
    public void SaveIfDue(double unscaledTime)
    {
        now = unscaledTime;
        if (!dirty || now - savedAt < MinSaveInterval) return;
        Save();
    }

    public void Save()
    {
        string text;
        lock (gate)
        {
            if (!dirty) return;
            var root = new JsonObject();
            foreach (var (k, e) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (e.Kind == 'f' && !double.IsFinite(e.F))
                {
                    // JSON has no infinity or NaN: such a value lives only until the end of the run.
                    Debug.LogWarning($"Preferences: the value of '{k}' is not a finite number and is not saved.");
                    continue;
                }
                root[k] = e.Kind switch
                {
                    'i' => JsonValue.Create(e.I),
                    'f' => new JsonObject { ["f"] = JsonValue.Create(e.F) },
                    _ => JsonValue.Create(e.S),
                };
            }
            text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
            dirty = false;
        }
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            dirty = true;
            Debug.LogError($"Could not save preferences to '{path}': {e.Message}");
        }
        savedAt = now;
    }
}
