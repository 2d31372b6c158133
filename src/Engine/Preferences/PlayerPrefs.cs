namespace Tidrel.Engine;

/// <summary>Persistent key-value preferences (integers, floats and texts), kept in the data directory.</summary>
public static class PlayerPrefs
{
    /// <summary>The file in the data directory that holds the preferences.</summary>
    public const string FileName = PreferencesStore.FileName;

    private static PreferencesStore Store => EngineRuntime.Current.Preferences;

    /// <summary>True when a value is stored under the key.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);
    /// <summary>The integer stored under the key, or the default.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    /// <summary>The number stored under the key, or the default.</summary>
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    /// <summary>The text stored under the key, or the default.</summary>
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    /// <summary>Stores an integer.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    /// <summary>Stores a number.</summary>
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    /// <summary>Stores a text.</summary>
    public static void SetString(string key, string value) => Store.SetString(key, value);
    /// <summary>Removes the value of the key.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    /// <summary>Removes every stored value.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>
    /// Writes pending changes now, atomically and durably: when it answers true, every value set so far survives a
    /// crash or a power cut. False when the file could not be written (logged once until the reason changes).
    /// </summary>
    public static bool Save() => Store.Save();

    /// <summary>Sets an integer and writes it at once (<see cref="Save"/>): for progress that must never be taken back.</summary>
    public static bool SetIntDurably(string key, int value)
    {
        Store.SetInt(key, value);
        return Store.Save();
    }
}
