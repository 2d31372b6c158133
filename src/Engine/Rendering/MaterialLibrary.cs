using System.Text.Json;

namespace Tidrel.Engine;

/// <summary>
/// The built-in materials, loaded by name through <c>Resources.Load&lt;Material&gt;(name)</c>. A name is looked up among
/// the registered materials, then in the packaged resources as a JSON file ("Materials/NAME.json" or "NAME.json") of
/// the form <c>{"color": "#RRGGBBAA", "unlit": false, "transparent": false}</c>. The same name gives the same shared
/// material; an unknown name gives null and one warning.
/// </summary>
public static class MaterialLibrary
{
    private static readonly Dictionary<string, Material> Materials = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Missing = new(StringComparer.Ordinal);

    static MaterialLibrary()
    {
        Register(new Material("Default") { color = Color.white });
        Register(new Material("Default-Transparent") { color = new Color(1f, 1f, 1f, 0.5f), transparent = true });
        Register(new Material("Unlit") { color = Color.white, unlit = true });
    }

    /// <summary>Adds or replaces a built-in material under its name.</summary>
    public static void Register(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        lock (Materials)
        {
            Materials[material.name] = material;
            Missing.Remove(material.name);
        }
    }

    /// <summary>A copy of the named material from the packaged resources, or null.</summary>
    public static Material? Load(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (Materials)
        {
            if (Materials.TryGetValue(name, out var known)) return known;
            if (Missing.Contains(name)) return null;
        }
        var loaded = LoadFile(name);
        lock (Materials)
        {
            if (loaded is null)
            {
                if (Missing.Add(name)) Debug.LogWarning($"Material '{name}' is not among the built-in resources.");
                return null;
            }
            Materials[name] = loaded;
            return loaded;
        }
    }

    private static Material? LoadFile(string name)
    {
        if (!EngineRuntime.IsRunning) return null;
        var file = Resources.Locate("Materials/" + name) ?? Resources.Locate(name);
        if (file is null || !file.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            var m = new Material(name);
            if (root.TryGetProperty("color", out var c))
            {
                if (c.ValueKind == JsonValueKind.String && Color.TryParseHtml(c.GetString(), out var parsed)) m.color = parsed;
                else Debug.LogWarning($"Material '{name}' ({file}): \"color\" is not a colour like \"#RRGGBBAA\"; white is used.");
            }
            if (root.TryGetProperty("unlit", out var u) && u.ValueKind is JsonValueKind.True or JsonValueKind.False) m.unlit = u.GetBoolean();
            if (root.TryGetProperty("transparent", out var t) && t.ValueKind is JsonValueKind.True or JsonValueKind.False) m.transparent = t.GetBoolean();
            return m;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Debug.LogError($"Material '{name}' ({file}) could not be read: {e.Message}");
            return null;
        }
    }
}
