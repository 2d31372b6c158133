using System.Reflection;
using System.Text.Json;
using Halvern.Utility;
using Tidrel.Engine;
using HalvernApplication = Halvern.Engine.Application;

namespace Halvern.Data.Config;

/// <summary>
/// Loads the shipped configuration document, checks it against the build's hash and applies remote patches.
/// Every applied patch is persisted with a counter-patch that restores the values it changed, so a new patch
/// replaces the previous one instead of stacking on it.
/// </summary>
public static class ConfigTools
{
    /// <summary>The packaged configuration document.</summary>
    public const string RelativeConfigPath = "Core/config.json";
    /// <summary>The persisted remote patch.</summary>
    public const string LastPatchFilename = "lastPatch.json";
    /// <summary>The patch that undoes the persisted one.</summary>
    public const string LastCounterPatchFilename = "lastCounterPatch.json";
    /// <summary>Preference key of the hash of the document the persisted patch was made for.</summary>
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    /// <summary>Preference key of the identifier of the last applied patch.</summary>
    public const string LastPatchIdKey = "Core_LastPatchId";
    /// <summary>Where the patch files live.</summary>
    public const PathType TargetDirectory = PathType.PersistentDataPath;

    /// <summary>Full name of the generated class that carries the MD5 of the shipped config.json.</summary>
    public const string ConfigHashTypeName = "Halvern.Data.Config.ConfigHash";

    private static Config? lastLoadedConfig;
    private static string? buildHash;

    /// <summary>Whether the MD5 of the last loaded config text equals the build's hash.</summary>
    public static bool IsConfigFileUnchanged { get; private set; }

    /// <summary>True when the packaged document matches the build's configuration hash.</summary>
    public static bool IsHashValid => IsConfigFileUnchanged;

    /// <summary>The build's configuration hash; set explicitly when the generated hash class is not available.</summary>
    public static string BuildHash
    {
        get => buildHash ??= FindBuildHash();
        set => buildHash = value ?? string.Empty;
    }

    /// <summary>The folder of the patch files.</summary>
    public static string PatchDirectory => HalvernApplication.PersistentDataPath;

    /// <summary>Patches are persisted only with a running engine (preferences) and a persistent directory.</summary>
    public static bool HasPatchStorage => EngineRuntime.IsRunning && !string.IsNullOrEmpty(PatchDirectory);

    /// <summary>Far above any patch the remote configuration sends; a larger persisted file is not read.</summary>
    public const long MaxPatchBytes = 4 << 20;

    /// <summary>Full path of the persisted patch.</summary>
    public static string LastPatchPath => Path.Combine(PatchDirectory, LastPatchFilename);

    /// <summary>Full path of the persisted counter-patch.</summary>
    public static string LastCounterPatchPath => Path.Combine(PatchDirectory, LastCounterPatchFilename);

    /// <summary>The build's hash of the packaged document.</summary>
    public static string GetConfigHash() => BuildHash;

    /// <summary>True when the text's MD5 is the build's configuration hash.</summary>
    public static bool ValidateHash(string configText) =>
        configText is not null && string.Equals(GetChecksum(configText), GetConfigHash(), StringComparison.Ordinal);

    /// <summary>The MD5 of the text (UTF-8), as lower-case hexadecimal.</summary>
    public static string GetChecksum(string data) => CryptographyUtility.MD5(data);

    /// <summary>The MD5 of the bytes, as lower-case hexadecimal.</summary>
    public static string GetChecksum(byte[] data) => CryptographyUtility.MD5(data);

    /// <summary>The shipped document's text, or null (with a warning) when it is missing or empty.</summary>
    public static string? LoadConfigText(bool checkStreamingAssets)
    {
        string? text = null;
        if (checkStreamingAssets)
        {
            var streamed = Path.Combine(HalvernApplication.StreamingAssetsPath, RelativeConfigPath);
            try
            {
                if (File.Exists(streamed)) text = File.ReadAllText(streamed);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not read {streamed}: {e.Message}");
            }
        }

        if (text is null)
        {
            var resourcePath = RelativeConfigPath[..^".json".Length];
            text = EngineRuntime.IsRunning ? Resources.LoadText(resourcePath) : null;
            if (string.IsNullOrEmpty(text))
            {
                Log.Warning("Local config not found");
                IsConfigFileUnchanged = false;
                return null;
            }
        }

        IsConfigFileUnchanged = ValidateHash(text);
        return text;
    }

    /// <summary>The live configuration, loaded once (with the persisted patch when it belongs to the document).</summary>
    public static Config LoadConfig() => LoadConfig(forceReload: false);

    /// <summary>The live configuration, loaded once and cached unless <paramref name="forceReload"/>.</summary>
    public static Config LoadConfig(bool forceReload)
    {
        // Creating the logger may itself load the configuration (the logger node); make sure that happens first.
        _ = Log.Logger;
        if (!forceReload && lastLoadedConfig is not null) return lastLoadedConfig;
        var config = LoadConfig(LoadConfigText(checkStreamingAssets: false));
        lastLoadedConfig = config;
        return config;
    }

    /// <summary>Builds a configuration from <paramref name="configText"/> and applies the persisted patch when it belongs to this build.</summary>
    public static Config LoadConfig(string? configText)
    {
        if (configText is null) return new Config();

        Config config;
        try
        {
            config = new Config(JsonParser.ParseJsonToPropertyTree(configText));
        }
        catch (JsonException)
        {
            Log.Error("Corrupted config file. Check config.json.");
            throw;
        }

        if (HasPatchStorage && File.Exists(LastPatchPath)) ApplyPersistedPatch(config);
        return config;
    }

    /// <summary>Forgets the cached live configuration; the next <see cref="LoadConfig()"/> reads the document again.</summary>
    public static void ResetConfigCache()
    {
        lastLoadedConfig?.ClearWeakReferences();
        lastLoadedConfig = null;
    }

    /// <summary>Applies a patch to the live configuration; when <paramref name="permanent"/> it is persisted with its counter-patch.</summary>
    public static void ApplyPatch(string patchText, bool permanent) => ApplyPatch(LoadConfig(), patchText, permanent);

    /// <summary>Applies a patch to the given configuration; when <paramref name="permanent"/> it is persisted with its counter-patch.</summary>
    public static void ApplyPatch(Config live, string patchText, bool permanent)
    {
        ArgumentNullException.ThrowIfNull(live);
        if (patchText is null) return;

        if (!HasPatchStorage)
        {
            ApplyPatchInMemory(live, patchText);
            return;
        }

        var patchId = CryptographyUtility.MD5(patchText);
        var lastPatchId = PlayerPrefs.GetString(LastPatchIdKey, string.Empty);
        if (lastPatchId.Length > 0 && lastPatchId == patchId && File.Exists(LastPatchPath))
        {
            Log.Info("New patch is identical to currently applied one");
            return;
        }

        PropertyTree patch;
        try
        {
            patch = JsonParser.ParseJsonToPropertyTree(patchText);
        }
        catch (JsonException e)
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", e);
            return;
        }

        PropertyTree? previousCounterPatch = null;
        if (File.Exists(LastPatchPath) && PlayerPrefs.GetString(PatchedConfigHashKey, string.Empty) == GetConfigHash())
        {
            previousCounterPatch = ReadTree(LastCounterPatchPath);
            if (previousCounterPatch is null)
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
            }
        }

        if (previousCounterPatch is null)
        {
            if (permanent) Persist(ThreeWayMerge(patch, live, live), patchText, patchId);
            live.Update(patch);
            return;
        }

        if (permanent) Persist(ThreeWayMerge(patch, previousCounterPatch, live), patchText, patchId);
        // Keys the old patch changed and the new one does not go back to their unpatched values.
        previousCounterPatch.Update(patch);
        live.Update(previousCounterPatch);
    }

    /// <summary>
    /// The counter-patch of <paramref name="source"/>: a tree with exactly the keys of the source, each holding the
    /// value found first in <paramref name="firstCheck"/>, else in <paramref name="secondCheck"/>, else null.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree source, PropertyTree? firstCheck, PropertyTree? secondCheck)
    {
        ArgumentNullException.ThrowIfNull(source);
        var result = new PropertyTree { HasSequentialLayout = source.HasSequentialLayout };

        foreach (var (key, sourceChild) in source.PropertyTrees)
        {
            var first = ChildTree(firstCheck, key);
            var second = ChildTree(secondCheck, key);
            if (first is not null || second is not null)
            {
                result.AddPropertyTree(key, ThreeWayMerge(sourceChild, first, second));
                continue;
            }
            // The patch turns a value into a subtree: the counter-patch must give the value back.
            var property = ChildProperty(firstCheck, key) ?? ChildProperty(secondCheck, key);
            result.AddProperty(key, property is null ? JsonProperty.Null() : PropertyTree.CloneProperty(property));
        }

        foreach (var (key, _) in source.Properties)
        {
            var property = ChildProperty(firstCheck, key) ?? ChildProperty(secondCheck, key);
            if (property is not null)
            {
                result.AddProperty(key, PropertyTree.CloneProperty(property));
                continue;
            }
            // The patch removes a subtree with null: the counter-patch must bring the subtree back.
            var tree = ChildTree(firstCheck, key) ?? ChildTree(secondCheck, key);
            if (tree is not null) result.AddPropertyTree(key, tree.Clone());
            else result.AddProperty(key, JsonProperty.Null());
        }

        return result;
    }

    private static void ApplyPatchInMemory(Config live, string patchText)
    {
        try
        {
            live.Update(JsonParser.ParseJsonToPropertyTree(patchText));
        }
        catch (JsonException e)
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", e);
        }
    }

    private static PropertyTree? ChildTree(PropertyTree? tree, string key) =>
        tree is not null && tree.PropertyTrees.TryGetValue(key, out var child) ? child : null;

    private static SmartProperty<string>? ChildProperty(PropertyTree? tree, string key) =>
        tree is not null && tree.Properties.TryGetValue(key, out var property) ? property : null;

    private static void ApplyPersistedPatch(Config config)
    {
        if (!PlayerPrefs.HasKey(PatchedConfigHashKey))
        {
            // The preference that ties the patch to a build is gone (lost with damaged preferences, or the program
            // was stopped between writing the patch and its keys): the patch may well be sound, so it is left as it
            // is, unused, until the next remote patch replaces it.
            Log.Info($"The persisted configuration patch '{LastPatchPath}' is kept but not applied: the record of the build it belongs to is missing.");
            return;
        }
        if (PlayerPrefs.GetString(PatchedConfigHashKey, string.Empty) != GetConfigHash())
        {
            // A new build shipped a different config.json: the old patch no longer belongs to it.
            DiscardPersistedPatch();
            return;
        }

        var text = BoundedFile.TryReadAllText(LastPatchPath, MaxPatchBytes, out var problem);
        if (text is null)
        {
            if (problem is not null) Log.Error($"Could not read the persisted configuration patch '{LastPatchPath}': {problem}; the shipped configuration applies.");
            return;
        }
        if (string.IsNullOrWhiteSpace(text)) return;

        try
        {
            config.Update(JsonParser.ParseJsonToPropertyTree(text));
        }
        catch (JsonException e)
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", $"{LastPatchPath}: {e.Message}");
            DiscardPersistedPatch();
        }
    }

    private static void DiscardPersistedPatch()
    {
        PlayerPrefs.SetString(PatchedConfigHashKey, string.Empty);
        PlayerPrefs.SetString(LastPatchIdKey, string.Empty);
        PlayerPrefs.Save();
        FileUtility.TryDelete(LastPatchPath);
        FileUtility.TryDelete(LastCounterPatchPath);
    }

    /// <summary>
    /// Persists a patch and its counter-patch. The previous patch file is removed first and the new patch file is
    /// written last, so after a crash at any point either no patch is found at the next start (the shipped
    /// document is used) or the patch is found together with its own counter-patch.
    /// </summary>
    private static void Persist(PropertyTree counterPatch, string patchText, string patchId)
    {
        try
        {
            Directory.CreateDirectory(PatchDirectory);
            File.Delete(LastPatchPath);
            FileUtility.WriteAllTextAtomic(LastCounterPatchPath, JsonParser.GetJsonFromPropertyTree(counterPatch));
            FileUtility.WriteAllTextAtomic(LastPatchPath, patchText);
            PlayerPrefs.SetString(LastPatchIdKey, patchId);
            PlayerPrefs.SetString(PatchedConfigHashKey, GetConfigHash());
            PlayerPrefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Could not save patch on the disk because of I/O Exception\n{0}", e.Message);
        }
    }

    private static PropertyTree? ReadTree(string path)
    {
        try
        {
            var text = BoundedFile.TryReadAllText(path, MaxPatchBytes, out var problem);
            if (problem is not null) Log.Warning($"Could not read '{path}': {problem}.");
            if (string.IsNullOrWhiteSpace(text)) return null;
            var tree = JsonParser.ParseJsonToPropertyTree(text);
            return tree.IsEmpty ? null : tree;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static string FindBuildHash()
    {
        var type = FindType(ConfigHashTypeName);
        var field = type?.GetField("HashValue", BindingFlags.Public | BindingFlags.Static);
        return field?.GetValue(null) as string ?? string.Empty;
    }

    /// <summary>
    /// Finds a type by full name in the loaded assemblies, then in the assemblies the program references, then in those
    /// the loaded assemblies reference (a host that is not the game's program, such as a test runner, loads the game's
    /// assemblies only once they are used).
    /// </summary>
    internal static Type? FindType(string fullName)
    {
        var loadedAssemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var assembly in loadedAssemblies)
        {
            if (assembly.GetType(fullName, throwOnError: false) is { } found) return found;
        }

        var pending = new Queue<AssemblyName>(Assembly.GetEntryAssembly()?.GetReferencedAssemblies() ?? []);
        foreach (var assembly in loadedAssemblies)
        {
            if (assembly.IsDynamic || IsPlatformAssembly(assembly.GetName().Name ?? string.Empty)) continue;
            foreach (var reference in assembly.GetReferencedAssemblies()) pending.Enqueue(reference);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.Count > 0)
        {
            var name = pending.Dequeue();
            if (name.Name is null || IsPlatformAssembly(name.Name) || !seen.Add(name.Name)) continue;
            Assembly loaded;
            try
            {
                loaded = Assembly.Load(name);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
            {
                continue;
            }
            if (loaded.GetType(fullName, throwOnError: false) is { } found) return found;
            foreach (var reference in loaded.GetReferencedAssemblies()) pending.Enqueue(reference);
        }
        return null;
    }

    private static bool IsPlatformAssembly(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "netstandard" or "mscorlib";
}
