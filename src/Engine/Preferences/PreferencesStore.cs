using System.Text.Json;
using System.Text.Json.Nodes;
using Entry = Tidrel.Engine.PreferencesEntry;

namespace Tidrel.Engine;

/// <summary>
/// Integer, float and text values by key, kept in one JSON file of the data directory. Changes are taken at the end of the
/// frame they happen in (at most every quarter second) and written atomically by a worker, in the order they were taken;
/// <see cref="Save"/> writes them at once and durably (on pause and on quit too), and what it wrote is never overwritten
/// by older values. A damaged file gives up only what cannot be read (see <see cref="PreferencesReader"/>).
/// File form: <c>{"key": 3, "other": "text", "ratio": {"f": 0.5}}</c> (floats are boxed so 1.0 stays a float).
/// </summary>
internal sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    /// <summary>Far above what the program stores (a few kilobytes); a larger file is damaged, not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Dated copies of damaged files kept beside the preferences; older ones are removed.</summary>
    public const int KeptDamagedCopies = 3;

    private const double MinSaveInterval = 0.25;

    private readonly string path;
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    // On the engine's clock (virtual in headless runs), so saves fall on the same frames however fast frames run.
    private double now, savedAt;
    // Held while the file is written (by a durable save or by the worker), so writes never overlap or reorder.
    private readonly object saveGate = new();
    // Guards the values a save that came due handed to the worker.
    private readonly object pendingGate = new();
    private string? pendingText;
    private bool writerQueued;
    private volatile bool dirty;
    private string? saveProblem;

    public PreferencesStore(string path)
    {
        this.path = path;
        Load();
        // Entries saved from a damaged file are written back before anything else can happen.
        if (dirty) Save();
    }

    public string FilePath => path;

    private void Load()
    {
        var bytes = BoundedFile.TryReadAllBytes(path, MaxFileBytes, out var problem);
        if (bytes is null && problem is null) return;
        if (bytes is null)
        {
            if (Directory.Exists(path))
            {
                // Not ours to remove: the values live for this run, and every save says once why it cannot be written.
                Debug.LogError($"Preferences file '{path}' cannot be read: {problem}; starting with empty preferences for this run.");
                saveProblem = problem;
                return;
            }
            SetAside($"it cannot be read whole ({problem})", "every entry");
            return;
        }
        var salvage = PreferencesReader.Read(bytes);
        foreach (var (key, entry) in salvage.Entries) values[key] = entry;
        foreach (var ignored in salvage.Ignored)
            Debug.LogWarning($"Preferences: ignoring key '{ignored}' with a value of an unknown kind.");
        if (salvage.Damage is null) return;
        string lost = salvage.LostKeys.Count > 0
            ? "the entries " + string.Join(", ", salvage.LostKeys.Select(k => "'" + k + "'")) + (salvage.LostTail ? " and everything after them" : "")
            : salvage.LostTail ? (values.Count == 0 ? "every entry" : $"everything after its first {(values.Count == 1 ? "entry" : Entries(values.Count))}") : "nothing";
        SetAside(salvage.Damage, lost);
        // The entries that were read are written back at once, so the damaged file is not read again.
        dirty = true;
    }

    /// <summary>Moves the damaged file aside under a dated name (the few newest are kept) and logs one line.</summary>
    private void SetAside(string damage, string lost)
    {
        string kept;
        try
        {
            var aside = $"{path}.{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}.corrupt";
            File.Move(path, aside);
            kept = $"the damaged file is kept as '{Path.GetFileName(aside)}'";
            PruneDamagedCopies();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"the damaged file could not be set aside ({e.Message})";
        }
        Debug.LogError($"Preferences file '{path}' is damaged: {damage}; kept {Entries(values.Count)}, lost {lost}; {kept}.");
        dirty = true;
    }

    private static string Entries(int n) => n == 1 ? "1 entry" : $"{n} entries";

    private void PruneDamagedCopies()
    {
        var dir = Path.GetDirectoryName(path)!;
        var copies = Directory.GetFiles(dir, Path.GetFileName(path) + ".*.corrupt");
        Array.Sort(copies, StringComparer.Ordinal);
        for (int i = 0; i < copies.Length - KeptDamagedCopies; i++)
        {
            try
            {
                File.Delete(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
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

    /// <summary>
    /// Saves changed values, at most every quarter second of <paramref name="unscaledTime"/> (the engine's real-time
    /// clock): the values are taken at once, the file is written by a worker, so the frame does not wait for the disk.
    /// </summary>
    public void SaveIfDue(double unscaledTime)
    {
        now = unscaledTime;
        if (!dirty || now - savedAt < MinSaveInterval) return;
        savedAt = now;
        lock (pendingGate)
        {
            // Taken and handed over in one step: a durable save in between finds the values here or still dirty.
            var text = Snapshot();
            if (text is null) return;
            pendingText = text;
            if (writerQueued) return;
            writerQueued = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.WritePending(), this, preferLocal: false);
    }

    /// <summary>
    /// Writes the pending changes now, atomically and durably; true when every value is on the device when it returns
    /// (also when nothing was pending), false when the write failed (the failure is logged once until it changes).
    /// </summary>
    public bool Save()
    {
        lock (saveGate)
        {
            string? text;
            lock (pendingGate)
            {
                // The newest values; a copy the worker has not written yet is older and is dropped.
                text = Snapshot() ?? pendingText;
                pendingText = null;
            }
            if (text is null) return true;
            savedAt = now;
            return Write(text);
        }
    }

    // The worker's part of a save that came due: the newest values handed over, unless a durable save wrote them.
    private void WritePending()
    {
        lock (saveGate)
        {
            string? text;
            lock (pendingGate)
            {
                text = pendingText;
                pendingText = null;
                writerQueued = false;
            }
            if (text is not null) Write(text);
        }
    }

    // The file's text for the current values, and no longer dirty; null when nothing changed since the last one.
    private string? Snapshot()
    {
        lock (gate)
        {
            if (!dirty) return null;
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
            dirty = false;
            return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        }
    }

    // Called under saveGate, so writes reach the file in the order their values were taken.
    private bool Write(string text)
    {
        try
        {
            if (Directory.Exists(path)) throw new IOException("a folder is in its place");
            AtomicFile.WriteAllText(path, text);
            if (saveProblem is not null)
            {
                saveProblem = null;
                Debug.Log($"Preferences are saved to '{path}' again.");
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay to be written by the next save.
            lock (gate) dirty = true;
            // Reported once: a folder that stays unwritable is not worth a line per save.
            string problem = e is UnauthorizedAccessException ? "the folder or file may not be written" : e.Message;
            if (problem != saveProblem)
            {
                saveProblem = problem;
                Debug.LogError($"Could not save preferences to '{path}': {problem}. The values are kept for this run; this is not reported again until it changes.");
            }
            return false;
        }
    }
}
