/*
 * Tests that preferences survive restarts, damaged files and failing saves. Each EngineFixture on
 * a data folder stands for one run of the program: it loads prefs.json when it starts and saves
 * what is pending when disposed, so two fixtures in turn on the same folder act as a restart.
 * Errors runs such an engine and collects its error lines, and Damaged prepares a folder with a
 * given file. Several tests put files or folders in the way on purpose, then check both the values
 * and what was logged.
 */
using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Values_persist_by_kind_across_runs()
    {
        var data = HeadlessHost.TempDataPath();
        // No Save is called in this block: disposing the fixture is what writes the values.
        using (new EngineFixture(dataPath: data))
        {
            PlayerPrefs.SetInt("LevelNumber", 4);
            PlayerPrefs.SetFloat("Volume", 1f);
            PlayerPrefs.SetString("Name", "café \"quoted\"");
        }
        using (new EngineFixture(dataPath: data))
        {
            Assert.Equal(4, PlayerPrefs.GetInt("LevelNumber"));
            Assert.Equal(1f, PlayerPrefs.GetFloat("Volume"));
            // Reading with the wrong kind gives the default 0 and not the stored 1 converted.
            Assert.Equal(0, PlayerPrefs.GetInt("Volume")); // a float is not an integer
            Assert.Equal("café \"quoted\"", PlayerPrefs.GetString("Name"));
            PlayerPrefs.DeleteKey("Name");
            Assert.False(PlayerPrefs.HasKey("Name"));
        }
    }

    [Fact]
    public void A_crash_during_a_save_leaves_the_old_values()
    {
        var data = HeadlessHost.TempDataPath();
        using (new EngineFixture(dataPath: data)) PlayerPrefs.SetInt("LevelNumber", 1);
        var file = Path.Combine(data, "prefs.json");
        var before = File.ReadAllText(file);

        // A save that died after writing half of its temporary file: the target is untouched.
        File.WriteAllText(Path.Combine(data, ".prefs.json.deadbeef.tmp"), before[..(before.Length / 2)]);
        using (new EngineFixture(dataPath: data))
        {
            Assert.Equal(1, PlayerPrefs.GetInt("LevelNumber"));
            PlayerPrefs.SetInt("LevelNumber", 2);
            PlayerPrefs.Save();
        }
        using (new EngineFixture(dataPath: data)) Assert.Equal(2, PlayerPrefs.GetInt("LevelNumber"));
    }

    /// <summary>Runs one engine on <paramref name="data"/> and returns its error lines.</summary>
    private static List<string> Errors(string data, Action? during = null)
    {
        // The handler is attached before the engine is created, because a bad file is reported
        // during start-up. The fixture is disposed on leaving the try block, before the handler is
        // removed, so errors from the closing save are collected too. The event is static, and
        // without the removal the handler would go on receiving lines from later tests.
        var errors = new List<string>();
        void OnLog(string m, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            using var f = new EngineFixture(dataPath: data);
            during?.Invoke();
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        return errors;
    }

    private static string Damaged(string content)
    {
        var data = HeadlessHost.TempDataPath();
        // No engine has run on this path yet, so the folder has to be made before the file can be
        // written.
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), content);
        return data;
    }

    /// <summary>
    /// Each row gives the file's content, the entries expected to survive as key=value pairs split
    /// by spaces, and the words the error line uses for what was lost.
    /// </summary>
    [Theory]
    // Cut short: everything before the cut is kept.
    [InlineData("{\"LevelNumber\": 3,", "LevelNumber=3", "everything after its first entry")]
    // A number at the cut may itself be cut (35 read as 3): it is lost with the rest.
    [InlineData("{\"Tutorial\": 1, \"LevelNumber\": 3", "Tutorial=1", "the entries 'LevelNumber' and everything after them")]
    [InlineData("{\"LevelNumber\": 3, \"Tutorial\": 1, \"Name\": \"ab", "LevelNumber=3 Tutorial=1", "the entries 'Name' and everything after them")]
    // Noise in the middle, a second value for a key, text after the end.
    [InlineData("{\"LevelNumber\": 3, \u0001\u0002 \"Tutorial\": 1}", "LevelNumber=3", "everything after its first entry")]
    [InlineData("{\"LevelNumber\": 3, \"LevelNumber\": 4}", "LevelNumber=3", "nothing")]
    [InlineData("{\"LevelNumber\": 3} trailing", "LevelNumber=3", "nothing")]
    // Nothing readable.
    [InlineData("\0\0\0garbage", "", "every entry")]
    [InlineData("[1,2,3]", "", "every entry")]
    [InlineData("", "", "every entry")]
    public void A_damaged_file_keeps_every_entry_it_still_has_and_is_set_aside(string content, string kept, string lost)
    {
        var data = Damaged(content);
        // "LevelNumber=3 Tutorial=1" becomes a dictionary of two entries. An empty string becomes
        // an empty one, because empty pieces are removed before the split at "=".
        var expected = kept.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(e => e.Split('=')).ToDictionary(p => p[0], p => int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));

        var errors = Errors(data, () =>
        {
            // The default of -1 matches none of the expected values, so a missing entry can't pass
            // for a kept one.
            foreach (var (key, value) in expected) Assert.Equal(value, PlayerPrefs.GetInt(key, -1));
            Assert.Equal(expected.ContainsKey("Tutorial"), PlayerPrefs.HasKey("Tutorial"));
            Assert.False(PlayerPrefs.HasKey("Name"));
        });
        var line = Assert.Single(errors);
        Assert.StartsWith($"Preferences file '{Path.Combine(data, "prefs.json")}' is damaged: ", line, StringComparison.Ordinal);
        // Cut off at "entr" to match both "entry" and "entries", whatever the count.
        Assert.Contains($"kept {expected.Count} entr", line, StringComparison.Ordinal);
        Assert.Contains("lost " + lost, line, StringComparison.Ordinal);
        var copy = Assert.Single(Directory.GetFiles(data, "prefs.json.*.corrupt"));
        // The copy set aside holds the damaged content unchanged, so what could not be read is
        // still there to look at.
        Assert.Equal(content, File.ReadAllText(copy));

        // The kept entries were written back: the next start is clean and has them.
        Assert.Empty(Errors(data, () =>
        {
            foreach (var (key, value) in expected) Assert.Equal(value, PlayerPrefs.GetInt(key, -1));
        }));
    }

    [Theory]
    [InlineData("{\"LevelNumber\": 5, \"\\ud800\": 1, \"Tutorial\": 1}")]
    [InlineData("{\"LevelNumber\": 5, \"deep\": DEEP, \"Tutorial\": 1}")]
    public void A_bad_key_or_a_deeply_nested_value_is_dropped_alone(string content)
    {
        // Swaps the marker for 5000 nested arrays, too long to spell out in the attribute. The row
        // without the marker passes through unchanged.
        var data = Damaged(content.Replace("DEEP", new string('[', 5000) + new string(']', 5000), StringComparison.Ordinal));
        var warnings = new List<string>();
        // Collects warnings and errors alike. The single line expected below thus also shows that
        // no damage error came with the warning.
        void OnLog(string m, LogType t) { if (t != LogType.Log) warnings.Add(m); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            using var f = new EngineFixture(dataPath: data);
            Assert.Equal(5, PlayerPrefs.GetInt("LevelNumber"));
            Assert.Equal(1, PlayerPrefs.GetInt("Tutorial"));
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        var line = Assert.Single(warnings);
        Assert.StartsWith("Preferences: ignoring key '", line, StringComparison.Ordinal);
        // One unusable entry does not count as damage to the file, so no copy is set aside.
        Assert.Empty(Directory.GetFiles(data, "*.corrupt"));
    }

    [Fact]
    public void An_oversized_file_is_set_aside_unread_and_only_the_newest_damaged_copies_are_kept()
    {
        var data = Damaged("");
        var file = Path.Combine(data, "prefs.json");
        for (int i = 0; i < 5; i++)
        {
            // 8 << 20 is 8,388,608 bytes, well over the limit of 1 MB. SetLength reaches that size
            // without writing any content. The inner block closes the stream before the engine
            // opens the file.
            using (var stream = File.Create(file)) stream.SetLength(8 << 20);
            var line = Assert.Single(Errors(data, () => Assert.False(PlayerPrefs.HasKey("LevelNumber"))));
            Assert.Contains("it is larger than 1 MB", line, StringComparison.Ordinal);
            // Distinct dated names even within one second.
            Thread.Sleep(5);
        }
        // Five rounds set aside five copies, of which the three newest remain.
        Assert.Equal(3, Directory.GetFiles(data, "prefs.json.*.corrupt").Length);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_reported_once()
    {
        var data = HeadlessHost.TempDataPath();
        // Creates prefs.json as a folder with another inside it; the inner one lets the last
        // assertion notice if the engine emptied or replaced the folder.
        Directory.CreateDirectory(Path.Combine(data, "prefs.json", "inside"));
        var errors = Errors(data, () =>
        {
            PlayerPrefs.SetInt("LevelNumber", 1);
            // Save reports failure through its result and does not throw. The values stay in
            // memory, which is why 2 can still be read below.
            Assert.False(PlayerPrefs.Save());
            PlayerPrefs.SetInt("LevelNumber", 2);
            Assert.False(PlayerPrefs.Save());
            Assert.Equal(2, PlayerPrefs.GetInt("LevelNumber"));
        });
        // One line at start, which also stands for the saves that fail for the same reason.
        var line = Assert.Single(errors);
        Assert.Contains("a folder is in its place", line, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(data, "prefs.json", "inside")));
    }

    [Fact]
    public void A_failing_save_is_reported_once_and_again_only_after_saves_worked_in_between()
    {
        var data = HeadlessHost.TempDataPath();
        Directory.CreateDirectory(data);
        var blocker = Path.Combine(data, "prefs.json");
        // The folder holds no prefs.json when the engine starts, so start-up logs nothing and the
        // errors counted below come from the saves alone.
        var errors = Errors(data, () =>
        {
            // Something else takes the file's place while the program runs: every save fails the same way.
            Directory.CreateDirectory(blocker);
            for (int i = 0; i < 5; i++)
            {
                PlayerPrefs.SetInt("LevelNumber", i);
                Assert.False(PlayerPrefs.Save());
            }
            Directory.Delete(blocker);
            // A save that works ends the first series of failures, so the next failure is reported
            // again.
            Assert.True(PlayerPrefs.Save());
            File.Delete(blocker);
            Directory.CreateDirectory(blocker);
            PlayerPrefs.SetInt("LevelNumber", 9);
            Assert.False(PlayerPrefs.Save());
            Assert.False(PlayerPrefs.Save());
            // Frees the path while the engine is still running, so its closing save no longer
            // meets the folder.
            Directory.Delete(blocker);
        });
        // Seven saves fail, five in the first series and two in the second, yet each series logs
        // one line.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Could not save preferences", e, StringComparison.Ordinal));
    }

    [Fact]
    public void A_durable_write_is_on_disk_when_it_returns()
    {
        var data = HeadlessHost.TempDataPath();
        using var f = new EngineFixture(dataPath: data);
        Assert.True(PlayerPrefs.SetIntDurably("LevelNumber", 7));
        // Read while the engine is still running, so the value can't have come from the save made
        // on disposal.
        Assert.Contains("\"LevelNumber\": 7", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void Values_a_due_save_handed_to_its_worker_never_overwrite_a_later_durable_save()
    {
        var data = HeadlessHost.TempDataPath();
        var file = Path.Combine(data, "prefs.json");
        using var f = new EngineFixture(dataPath: data);
        // The hazard is one of timing between the worker and the durable save, so a single pass
        // could miss it; 100 rounds give it many chances to show.
        for (int i = 0; i < 100; i++)
        {
            // Checks that the previous round's durable value is still in the file: in round 5 that
            // is 1004. Had the worker written its older 4 late, the file would show that instead.
            // Round 0 is skipped because nothing has been saved yet.
            if (i > 0) Assert.Contains($"\"LevelNumber\": {1000 + i - 1}", File.ReadAllText(file), StringComparison.Ordinal);
            PlayerPrefs.SetInt("LevelNumber", i);
            // A quarter second and more: the save comes due and its values go to the worker.
            f.Host.StepFrames(16);
            // Saved right after the worker was given the plain i, so the two writes can overlap.
            // The offset of 1000 tells in the file which of them came last.
            Assert.True(PlayerPrefs.SetIntDurably("LevelNumber", 1000 + i));
        }
        // A last explicit save must also leave the newest value in place, which is 1000 + 99 from
        // the final round.
        Assert.True(PlayerPrefs.Save());
        Assert.Contains("\"LevelNumber\": 1099", File.ReadAllText(file), StringComparison.Ordinal);
    }
}
