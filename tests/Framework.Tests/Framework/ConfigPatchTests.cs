/*
 * These tests cover remote patches laid over a base config document and kept for later starts.
 * ConfigTools.ApplyPatch changes the live tree and saves the patch with a counter-patch holding
 * the values it replaced; the next patch first undoes the old one through that counter-patch.
 * LoadConfig applies a saved patch again as long as ConfigTools.BuildHash matches the build it was
 * saved for. BuildHash is static and must be set before LoadConfig, so the constructor sets it and
 * Dispose resets it.
 */
using Halvern.Data.Config;
using Halvern.Tests.Support;
using Halvern.Utility;
using Tidrel.Engine;

namespace Halvern.Tests;

public sealed class ConfigPatchTests : IDisposable
{
    private const string BaseDocument = """{ "a": 0, "sub": { "x": 1 }, "keep": "k" }""";

    private readonly EngineFixture engine = new();
    private readonly LogCapture capture = new();

    public ConfigPatchTests()
    {
        // Field initialisers run before this body, so the engine fixture and the log capture
        // already exist here.
        ConfigTools.BuildHash = CryptographyUtility.MD5(BaseDocument);
    }

    public void Dispose()
    {
        capture.Dispose();
        engine.Dispose();
        // The hash outlives this instance because it is static, so it is reset to keep it out of
        // other tests.
        ConfigTools.BuildHash = string.Empty;
    }

    /// <summary>
    /// Returns null only when the key is missing; a JSON null reads as the text "null".
    /// </summary>
    private static string? Value(PropertyTree tree, string key) => tree.GetProperty(key, null);

    private static string CounterPatch() => File.ReadAllText(ConfigTools.LastCounterPatchPath);

    [Fact]
    public void Second_patch_restores_what_only_the_first_changed_and_keeps_the_base_in_its_counter_patch()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);

        ConfigTools.ApplyPatch(live, """{ "a": 1, "b": 2 }""", permanent: true);
        Assert.Equal(("1", "2"), (Value(live, "a"), Value(live, "b")));
        // The counter-patch stores the old 0 for "a" and null for "b", which the base document
        // doesn't have.
        Assert.Equal("""{"a":0,"b":null}""", CounterPatch());

        // The counter-patch first takes "a" from 1 back to 0 and "b" from 2 to null, then the new
        // patch sets "a" to 5. The new counter-patch therefore records 0, the base value, and not
        // 1.
        ConfigTools.ApplyPatch(live, """{ "a": 5 }""", permanent: true);
        Assert.Equal(("5", "null"), (Value(live, "a"), Value(live, "b")));
        // Undoing an added key leaves a property of kind Null in the tree; the key itself is not
        // removed.
        Assert.Equal(JsonObjectType.Null, ((JsonProperty)live.GetProperty("b")!).ObjectType);
        Assert.Equal("""{"a":0}""", CounterPatch());
        Assert.Equal("""{ "a": 5 }""", File.ReadAllText(ConfigTools.LastPatchPath));
        // The patch id is the MD5 of the patch text, so a patch that differs only in spacing gets
        // another id.
        Assert.Equal(CryptographyUtility.MD5("""{ "a": 5 }"""), PlayerPrefs.GetString(ConfigTools.LastPatchIdKey));
        Assert.Equal(ConfigTools.BuildHash, PlayerPrefs.GetString(ConfigTools.PatchedConfigHashKey));
    }

    [Fact]
    public void Same_patch_twice_is_reported_as_identical_and_changes_nothing()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);
        ConfigTools.ApplyPatch(live, """{ "a": 1 }""", permanent: true);
        // This local edit is a marker: undoing or applying the patch again would turn "a" into 0
        // or 1.
        live.AddOrUpdateProperty("a", "local");

        ConfigTools.ApplyPatch(live, """{ "a": 1 }""", permanent: true);

        Assert.Equal("local", Value(live, "a"));
        Assert.Contains("New patch is identical to currently applied one", capture.Infos);
    }

    [Fact]
    public void Persisted_patch_is_applied_at_the_next_load_of_the_same_build()
    {
        ConfigTools.ApplyPatch(ConfigTools.LoadConfig(BaseDocument), """{ "sub": { "x": 9 } }""", permanent: true);
        // The first tree is dropped, so the 9 can only come from what ApplyPatch persisted.
        var restarted = ConfigTools.LoadConfig(BaseDocument);
        Assert.Equal("9", Value(restarted, "sub/x"));
    }

    [Fact]
    public void A_new_build_discards_the_old_patch_and_both_files()
    {
        ConfigTools.ApplyPatch(ConfigTools.LoadConfig(BaseDocument), """{ "a": 1 }""", permanent: true);
        // The document stays the same and only the hash differs, so the hash alone decides that
        // the saved patch is stale.
        ConfigTools.BuildHash = "hash-of-a-new-build";

        var config = ConfigTools.LoadConfig(BaseDocument);

        Assert.Equal("0", Value(config, "a"));
        Assert.False(File.Exists(ConfigTools.LastPatchPath));
        Assert.False(File.Exists(ConfigTools.LastCounterPatchPath));
        Assert.Equal("", PlayerPrefs.GetString(ConfigTools.PatchedConfigHashKey, "unset"));
        Assert.Equal("", PlayerPrefs.GetString(ConfigTools.LastPatchIdKey, "unset"));
    }

    [Fact]
    public void Null_removes_a_subtree_and_the_counter_patch_brings_it_back()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);
        ConfigTools.ApplyPatch(live, """{ "sub": null }""", permanent: true);
        Assert.Null(live.GetPropertyTree("sub"));

        // The second patch doesn't mention "sub". The subtree returns because the counter-patch
        // saved it whole when null removed it.
        ConfigTools.ApplyPatch(live, """{ "a": 3 }""", permanent: true);
        Assert.Equal("1", Value(live, "sub/x"));
        Assert.Equal("3", Value(live, "a"));
    }

    [Fact]
    public void Unreadable_counter_patch_is_reported_and_the_new_patch_applied_without_reverting()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);
        ConfigTools.ApplyPatch(live, """{ "b": 2 }""", permanent: true);
        // Leaves the file in place but unreadable, so the first patch can't be undone.
        File.WriteAllText(ConfigTools.LastCounterPatchPath, "");

        ConfigTools.ApplyPatch(live, """{ "a": 4 }""", permanent: true);

        Assert.Contains("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", capture.Errors);
        // With the undo skipped, "b" keeps the 2 from the first patch while "a" still takes its
        // new value.
        Assert.Equal(("4", "2"), (Value(live, "a"), Value(live, "b")));
        Assert.Equal("""{"a":0}""", CounterPatch());
    }

    [Fact]
    public void Invalid_patch_text_is_rejected_and_nothing_is_persisted()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);
        ConfigTools.ApplyPatch(live, "{ broken", permanent: true);
        Assert.Contains(capture.Errors, e => e.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n", StringComparison.Ordinal));
        Assert.False(File.Exists(ConfigTools.LastPatchPath));
        Assert.Equal("0", Value(live, "a"));
    }

    [Fact]
    public void A_patch_file_without_its_counter_patch_is_never_left_behind()
    {
        var live = ConfigTools.LoadConfig(BaseDocument);
        ConfigTools.ApplyPatch(live, """{ "a": 1 }""", permanent: true);
        // The counter-patch cannot be written (a directory is in its place): the old patch must not survive alone.
        File.Delete(ConfigTools.LastCounterPatchPath);
        // A directory can't be created where a file of that name exists, hence the delete just
        // before.
        Directory.CreateDirectory(ConfigTools.LastCounterPatchPath);

        ConfigTools.ApplyPatch(live, """{ "a": 2 }""", permanent: true);

        Assert.Contains(capture.Errors, e => e.StartsWith("Could not save patch on the disk because of I/O Exception", StringComparison.Ordinal));
        Assert.False(File.Exists(ConfigTools.LastPatchPath));
        // The result is neither 1 nor 2: the failed save also removed the older patch, so the next
        // load sees the base document alone.
        Assert.Equal("0", Value(ConfigTools.LoadConfig(BaseDocument), "a"));
    }

    [Fact]
    public void Corrupt_document_is_reported_and_raised()
    {
        // ThrowsAny accepts derived types, which matters because the JSON reader throws a subclass
        // of JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ConfigTools.LoadConfig("{ not json"));
        Assert.Contains("Corrupted config file. Check config.json.", capture.Errors);
    }
}
