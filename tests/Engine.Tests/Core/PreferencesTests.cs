using Tidrel.Engine;

namespace Tidrel.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Values_persist_by_kind_across_runs()
    {
        var data = HeadlessHost.TempDataPath();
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

    [Theory]
    [InlineData("{\"LevelNumber\": 3")]
    [InlineData("\0\0\0garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_corrupt_file_is_logged_and_read_as_empty(string content)
    {
        var data = HeadlessHost.TempDataPath();
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), content);
        var errors = new List<string>();
        void OnLog(string m, LogType t) { if (t == LogType.Error) errors.Add(m); }
        Debug.LogMessageReceived += OnLog;
        try
        {
            using var f = new EngineFixture(dataPath: data);
            Assert.False(PlayerPrefs.HasKey("LevelNumber"));
            Assert.Contains(errors, e => e.Contains("unreadable", StringComparison.Ordinal));
            PlayerPrefs.SetInt("LevelNumber", 5);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }
        using (new EngineFixture(dataPath: data)) Assert.Equal(5, PlayerPrefs.GetInt("LevelNumber"));
    }
}
