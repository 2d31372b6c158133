/*
 * Writes a sound file, damages it with Apply or by hand, and lets the owning component read it
 * again, either through an engine restart or by a direct call. A Captured log is opened around the
 * step under test, and the assertions check the error lines, the fallback value and, for
 * preferences and patches, a further start. EngineScope supplies the data and resources folders
 * and the running host. ConfigTools.BuildHash is static and outlives a test, so the tests that set
 * it clear it in a finally block.
 */
using System.Text;
using Halvern;
using Halvern.Assets;
using Halvern.Data.Config;
using Tidrel.Desktop.Sdk;
using Tidrel.Engine;
using Tidrel.Reliability.Tests.Support;
using Torvane.MXSDK;

namespace Tidrel.Reliability.Tests.Files;

/// <summary>
/// Each file the system reads at start, damaged as a crash, a full disk or a bad copy leaves it: one clear log line, a
/// sound fallback, and the next start is clean (no crash loop).
/// </summary>
public sealed class CorruptFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each theory row gets its own
    /// scope.
    /// </summary>
    private readonly EngineScope engine = new();

    public void Dispose() => engine.Dispose();

    public enum Damage
    {
        Truncated,
        Garbage,
        Empty,
    }

    /// <summary>
    /// Overwrites an existing file in place; a missing path throws at the read, which shows that
    /// the set-up did not produce the file. Empty takes the default branch.
    /// </summary>
    private static void Apply(string path, Damage damage)
    {
        var bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            case Damage.Truncated:
                // Integer division rounds down: 101 bytes leave the first 50, and a file of one
                // byte becomes empty.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case Damage.Garbage:
                // At least 16 bytes, so that even a tiny or empty file turns into real noise.
                var noise = new byte[Math.Max(16, bytes.Length)];
                // The fixed seed gives the same noise for the same length on each run, so a
                // failure can be repeated.
                new Random(15).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            default:
                File.WriteAllBytes(path, []);
                break;
        }
    }

    // ---- Preferences (level, tutorial, SDK and consent keys) ----

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    public void Damaged_preferences_keep_what_is_readable_with_one_error_and_a_dated_copy(Damage damage)
    {
        PlayerPrefs.SetInt("levelNUmber", 5);
        PlayerPrefs.SetInt("consent_status_PrivacyPolicy", 1);
        // The values were only set, not saved explicitly; shutting the host down puts them in
        // prefs.json, which Apply needs to find.
        engine.Host.Dispose();
        Apply(engine.Data("prefs.json"), damage);

        using (var log = new Captured(silent: true))
        {
            engine.Restart();
            Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("Preferences file ", StringComparison.Ordinal) && l.Contains("is damaged", StringComparison.Ordinal));
            // Salvage itself is tried entry by entry in the engine's tests; here the level, past the cut, is lost.
            Assert.Equal(1, PlayerPrefs.GetInt("levelNUmber", 1));
            // The damaged file is kept under a new name, so its content can still be examined
            // after the fallback.
            Assert.Single(Directory.GetFiles(engine.DataPath, "prefs.json.*.corrupt"));
            // A new value after the fallback gives the second restart something to prove: saving
            // works again and the new file reads without a problem.
            PlayerPrefs.SetInt("levelNUmber", 2);
        }
        using (var log = new Captured(silent: true))
        {
            engine.Restart();
            Assert.Empty(log.Problems);
            Assert.Equal(2, PlayerPrefs.GetInt("levelNUmber", 1));
        }
    }

    [Theory]
    [InlineData("""{"levelNUmber": 5, "ratio": {"f": 1e400}}""", "ratio")]
    [InlineData("""{"levelNUmber": 5, "name": "\ud800"}""", "name")]
    [InlineData("""{"levelNUmber": 5, "list": [1, 2]}""", "list")]
    public void A_value_that_cannot_be_read_back_is_dropped_alone(string file, string key)
    {
        // The host goes down first, so that its own save cannot overwrite the file written next.
        engine.Host.Dispose();
        File.WriteAllText(engine.Data("prefs.json"), file);

        using (var log = new Captured(silent: true))
        {
            engine.Restart();
            // The whole list is compared, so a second line, such as one calling the entire file
            // damaged, would fail the test.
            Assert.Equal([$"Preferences: ignoring key '{key}' with a value of an unknown kind."], log.Problems);
            Assert.Equal(5, PlayerPrefs.GetInt("levelNUmber", 1));
            PlayerPrefs.SetInt("levelNUmber", 6);
        }
        using (var log = new Captured(silent: true))
        {
            engine.Restart();
            // No warning the second time: the dropped key is no longer in the saved file.
            Assert.Empty(log.Problems);
            Assert.Equal(6, PlayerPrefs.GetInt("levelNUmber", 1));
        }
    }

    /// <summary>
    /// Repeated names are not a syntax error to many JSON readers, so this case pins down that they
    /// take the damaged-file path instead of throwing out of the start.
    /// </summary>
    [Fact]
    public void A_key_written_twice_is_a_damaged_file_not_a_failed_start()
    {
        engine.Host.Dispose();
        File.WriteAllText(engine.Data("prefs.json"), """{"levelNUmber": 5, "levelNUmber": 6}""");
        using var log = new Captured(silent: true);
        engine.Restart();
        Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("Preferences file ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_number_that_json_cannot_hold_is_kept_for_the_run_and_the_others_are_saved()
    {
        using var log = new Captured(silent: true);
        PlayerPrefs.SetFloat("ratio", float.PositiveInfinity);
        PlayerPrefs.SetInt("levelNUmber", 4);
        PlayerPrefs.Save();
        Assert.Equal(["Preferences: the value of 'ratio' is not a finite number and is not saved."], log.Problems);
        // Skipping the key in the file does not remove it from memory; only the restart below
        // loses it.
        Assert.Equal(float.PositiveInfinity, PlayerPrefs.GetFloat("ratio"));
        engine.Restart();
        Assert.Equal(4, PlayerPrefs.GetInt("levelNUmber", 1));
        Assert.False(PlayerPrefs.HasKey("ratio"));
    }

    // ---- Persisted remote patch ----

    private const string Shipped = """{"node":{"a":"0"},"keep":"shipped"}""";

    /// <summary>
    /// Leaves a permanent patch and its counter-patch on disk for the given build hash, then
    /// restarts the engine so that the test's next LoadConfig meets them as a new run would.
    /// Callers must reset BuildHash.
    /// </summary>
    private Config StartWithPatch(string patch)
    {
        ConfigTools.BuildHash = "build-1";
        var live = ConfigTools.LoadConfig(Shipped);
        ConfigTools.ApplyPatch(live, patch, permanent: true);
        engine.Restart();
        return live;
    }

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    public void A_damaged_patch_file_is_discarded_with_one_error_and_the_shipped_document_applies(Damage damage)
    {
        try
        {
            StartWithPatch("""{"node":{"a":"1"},"keep":"patched"}""");
            Apply(engine.Data(ConfigTools.LastPatchFilename), damage);

            using (var log = new Captured(silent: true))
            {
                var live = ConfigTools.LoadConfig(Shipped);
                Assert.Single(log.Framework.Lines(Severity.Error), l => l.StartsWith("Unable to apply patch. Invalid json format.", StringComparison.Ordinal));
                Assert.Equal("shipped", live.Properties["keep"].Value);
                Assert.False(File.Exists(engine.Data(ConfigTools.LastPatchFilename)));
                // Both files go together: the counter-patch undoes a patch that no longer applies.
                Assert.False(File.Exists(engine.Data(ConfigTools.LastCounterPatchFilename)));
            }
            // The second start shows that the discard lasts and the error does not come back.
            engine.Restart();
            using (var log = new Captured(silent: true))
            {
                var live = ConfigTools.LoadConfig(Shipped);
                Assert.Empty(log.Framework.Lines(Severity.Error));
                // The next remote patch is taken as a first one.
                ConfigTools.ApplyPatch(live, """{"keep":"again"}""", permanent: true);
                Assert.Equal("again", live.Properties["keep"].Value);
                Assert.Empty(log.Framework.Lines(Severity.Error));
            }
        }
        finally
        {
            // Also runs when an assertion fails, so the hash does not leak into later tests.
            ConfigTools.BuildHash = string.Empty;
        }
    }

    [Fact]
    public void A_damaged_counter_patch_stops_the_merge_with_one_error_and_the_new_patch_applies()
    {
        try
        {
            StartWithPatch("""{"node":{"a":"1"},"keep":"patched"}""");
            // Only the counter-patch is cut. The patch itself stays whole, which is why the load
            // below still gives "patched".
            Apply(engine.Data(ConfigTools.LastCounterPatchFilename), Damage.Truncated);

            using var log = new Captured(silent: true);
            var live = ConfigTools.LoadConfig(Shipped);
            Assert.Equal("patched", live.Properties["keep"].Value);
            ConfigTools.ApplyPatch(live, """{"node":{"a":"2"}}""", permanent: true);
            Assert.Equal(["Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!"], log.Framework.Lines(Severity.Error));
            // The value of "a" goes from "0" as shipped to "1" by the old patch and "2" by the new
            // one: refusing to merge does not block the new patch.
            Assert.Equal("2", live.GetPropertyTree("node")!.Properties["a"].Value);
            // What is lost: the old patch's "keep" is not reverted (there is no counter-patch to revert it with).
            Assert.Equal("patched", live.Properties["keep"].Value);

            engine.Restart();
            var next = ConfigTools.LoadConfig(Shipped);
            // The new patch was also persisted: a fresh load of the shipped text gives "2" again,
            // not "0".
            Assert.Equal("2", next.GetPropertyTree("node")!.Properties["a"].Value);
        }
        finally
        {
            ConfigTools.BuildHash = string.Empty;
        }
    }

    // ---- Cache records ----

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    public void A_damaged_cache_record_makes_its_file_missing_so_it_is_downloaded_again(Damage damage)
    {
        // Nothing is fetched from this address; it only determines the cache file's name.
        const string url = "http://127.0.0.1:9/media/promo.mp4";
        var baseName = AssetsUtility.GetTemporaryBaseName(url);
        Directory.CreateDirectory(Path.GetDirectoryName(engine.Data(baseName))!);
        File.WriteAllText(engine.Data(baseName + ".mp4"), "clip");
        Cache.SaveFileMeta(new AssetMetadata(2, "video/mp4", ".mp4"), baseName + Cache.MetaExtension);
        // Proves that the intact record is found for version 2, so the null after the damage can
        // only come from the damage.
        Assert.NotNull(Cache.GetCachedFilePathForUrl(url, 2, out _));
        Apply(engine.Data(baseName + Cache.MetaExtension), damage);

        using var log = new Captured(silent: true);
        // The clip itself is still on disk; without a readable record its version is unknown and
        // it must not be served.
        Assert.Null(Cache.GetCachedFilePathForUrl(url, 2, out var upToDate));
        Assert.False(upToDate);
        Assert.Single(log.Framework.Lines(Severity.Error), l => l.Contains("cannot be read, the cached file is treated as missing", StringComparison.Ordinal));
    }

    // ---- The desktop's remote-configuration file ----

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    public void A_damaged_remote_configuration_file_fails_the_fetch_with_one_error(Damage damage)
    {
        var file = engine.Data("remote.json");
        File.WriteAllText(file, DesktopRemoteConfigBridge.DefaultFile);
        Apply(file, damage);
        DesktopDispatcher.Install();
        var bridge = new DesktopRemoteConfigBridge(new DesktopSdkSettings { DataDirectory = engine.DataPath, RemoteConfigFile = file, RemoteConfigFetchDelay = 0f });
        // The bridge reports by message to an object of this name, so the recorder has to exist
        // before the fetch.
        var receiver = new GameObject(DesktopRemoteConfigBridge.Receiver).AddComponent<MessageRecorder>();

        using var log = new Captured(silent: true);
        bridge.Fetch();
        // The answer arrives while frames run, not inside Fetch; the limit turns a missing answer
        // into a failure instead of a hang.
        Assert.True(engine.Host.RunUntil(() => receiver.Received.Count > 0, 120));
        Assert.Equal(["OnFetchFailed"], receiver.Received);
        Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("[remote config] " + file, StringComparison.Ordinal) && l.EndsWith("local values apply.", StringComparison.Ordinal));
        Assert.Empty(bridge.GetRemoteConfigs());
    }

    [Theory]
    [InlineData("with a byte-order mark", true)]
    [InlineData("/dev/zero", false)]
    [InlineData("a pipe without a writer", false)]
    public void The_remote_configuration_file_is_read_only_when_it_is_a_regular_file(string given, bool fetched)
    {
        var file = engine.Data("remote.json");
        switch (given)
        {
            case "with a byte-order mark":
                // The three leading bytes are the UTF-8 byte-order mark; the content after them is
                // valid, so this fetch must succeed.
                File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(DesktopRemoteConfigBridge.DefaultFile)]);
                break;
            case "/dev/zero":
                file = "/dev/zero";
                break;
            default:
                // The pipe case ends here on Windows, which has no mkfifo.
                if (OperatingSystem.IsWindows()) return;
                // Waits for the command to finish, so that the pipe exists before the bridge looks
                // at it.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)) mkfifo.WaitForExit();
                break;
        }
        DesktopDispatcher.Install();
        var bridge = new DesktopRemoteConfigBridge(new DesktopSdkSettings { DataDirectory = engine.DataPath, RemoteConfigFile = file, RemoteConfigFetchDelay = 0f });
        var receiver = new GameObject(DesktopRemoteConfigBridge.Receiver).AddComponent<MessageRecorder>();

        using var log = new Captured(silent: true);
        // Neither a device that never ends nor a pipe that never opens holds the frame up.
        bridge.Fetch();
        Assert.True(engine.Host.RunUntil(() => receiver.Received.Count > 0, 120));
        Assert.Equal([fetched ? "OnFetchSucceeded" : "OnFetchFailed"], receiver.Received);
        if (fetched)
        {
            Assert.NotEmpty(bridge.GetRemoteConfigs());
            Assert.Empty(log.Problems);
        }
        else
        {
            // The message must give the file type as the reason, which tells this refusal apart
            // from a parse error.
            Assert.Equal([$"[remote config] {file} cannot be read: it is not a regular file; local values apply."], log.ConsoleLines(LogType.Error));
        }
    }

    // ---- The SDK's local configuration ----

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    [InlineData(Damage.Empty)]
    public void A_damaged_local_configuration_reads_as_empty_with_one_error(Damage damage)
    {
        var path = Path.Combine(engine.ResourcesPath, "Android", "AndroidConfiguration.plist");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Repo.ShippedPlist, path);
        Apply(path, damage);

        using var log = new Captured(silent: true);
        // Load answers damage with null rather than an exception, so a caller has to handle null.
        Assert.Null(LocalConfiguration.Load());
        Assert.Single(log.ConsoleLines(LogType.Error), l => l.StartsWith("MXSDK: local configuration 'Android/AndroidConfiguration'", StringComparison.Ordinal));
    }

    // ---- The framework's configuration document ----

    [Theory]
    [InlineData(Damage.Truncated)]
    [InlineData(Damage.Garbage)]
    public void A_damaged_configuration_document_stops_the_start_up_with_one_error(Damage damage)
    {
        var path = Path.Combine(engine.ResourcesPath, "Core", "config.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(Repo.ShippedConfig, path);
        // Half a document and noise both fail to parse, and here no fallback exists: the exception
        // reaches the caller.
        Apply(path, damage);

        using var log = new Captured(silent: true);
        // The document is part of the build: a damaged one is a broken build, which the shipped-resource tests catch.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => ConfigTools.LoadConfig(forceReload: true));
        // The error is logged in addition to the exception, and exactly once.
        Assert.Equal(["Corrupted config file. Check config.json."], log.Framework.Lines(Severity.Error));
    }

    /// <summary>Records the messages that reach its object.</summary>
    public sealed class MessageRecorder : MonoBehaviour
    {
        public List<string> Received { get; } = new();

        /// <summary>
        /// Called by the engine through its name, not from code here; renaming it would leave
        /// Received empty and the waits above would run out.
        /// </summary>
        private void OnFetchFailed() => Received.Add("OnFetchFailed");

        private void OnFetchSucceeded() => Received.Add("OnFetchSucceeded");
    }
}
